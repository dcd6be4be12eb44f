#!/usr/bin/env python3
"""Synthesises the game's sound clips into res/Audios/ as 16-bit mono 44.1 kHz WAV files.

Everything is made from sine partials under soft envelopes: short, quiet at the edges and
normalised to the same peak, so nothing clicks or sounds harsh. Run from anywhere:

    python3 tools/sounds/make_sounds.py

Standard library only; the output is the same on every run.
"""

import math
import os
import struct
import wave

RATE = 44100
PEAK = 0.7  # about -3 dBFS
FADE_OUT = 0.012  # seconds of fade at the very end of every clip

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "res", "Audios")


def note_hz(semitones_from_a4):
    return 440.0 * 2.0 ** (semitones_from_a4 / 12.0)


# Note names to semitones from A4.
C4, E4, G4, A4, B4 = -9, -5, -2, 0, 2
C5, D5, E5, F5, G5, A5, B5 = 3, 5, 7, 8, 10, 12, 14
C6, D6, E6, G6, A6 = 15, 17, 19, 22, 24


def silence(seconds):
    return [0.0] * int(seconds * RATE)


RELEASE = 0.03  # seconds over which every voice fades out at its own end


def tone(freq, seconds, attack=0.005, decay=0.15, partials=((1.0, 1.0),), glide_to=None):
    """One voice: partials (frequency multiple, amplitude) under a raised-cosine attack, an
    exponential decay and a raised-cosine release at its end, so that a voice never stops with a
    click. With glide_to the pitch slides there over the voice's length."""
    n = int(seconds * RATE)
    release = min(RELEASE, seconds / 2)
    out = [0.0] * n
    phases = [0.0] * len(partials)
    for i in range(n):
        t = i / RATE
        f = freq if glide_to is None else freq + (glide_to - freq) * (t / seconds)
        env = math.exp(-t / decay)
        if t < attack:
            env *= 0.5 - 0.5 * math.cos(math.pi * t / attack)
        left = seconds - t
        if left < release:
            env *= 0.5 - 0.5 * math.cos(math.pi * left / release)
        s = 0.0
        for k, (mult, amp) in enumerate(partials):
            phases[k] += 2.0 * math.pi * f * mult / RATE
            s += amp * math.sin(phases[k])
        out[i] = s * env
    return out


def mix(length_seconds, *voices):
    """Voices placed at start times: (start seconds, samples, gain)."""
    n = int(length_seconds * RATE)
    out = [0.0] * n
    for start, samples, gain in voices:
        offset = int(start * RATE)
        for i, v in enumerate(samples):
            j = offset + i
            if j >= n:
                break
            out[j] += v * gain
    return out


def finish(samples):
    """Normalise to the common peak and fade the tail to exact silence."""
    peak = max((abs(s) for s in samples), default=0.0)
    scale = PEAK / peak if peak > 0 else 0.0
    fade = int(FADE_OUT * RATE)
    n = len(samples)
    out = []
    for i, s in enumerate(samples):
        g = scale
        if i >= n - fade:
            g *= (n - 1 - i) / fade
        out.append(s * g)
    return out


def write(name, samples):
    path = os.path.join(OUT, name + ".wav")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    data = finish(samples)
    frames = b"".join(struct.pack("<h", max(-32767, min(32767, int(round(v * 32767))))) for v in data)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)
    print("%-28s %.3f s" % (os.path.relpath(path, ROOT), len(data) / RATE))


# Mellow: a fundamental with a little octave and twelfth.
SOFT = ((1.0, 1.0), (2.0, 0.18), (3.0, 0.05))
# Bell-like: a touch of the bright upper partials a chime has.
BELL = ((1.0, 1.0), (2.0, 0.35), (3.0, 0.12), (4.2, 0.06))
# Warm: rounder, for chords.
WARM = ((1.0, 1.0), (2.0, 0.25), (3.0, 0.08), (0.5, 0.12))


def button_click():
    # A short rounded pop.
    return tone(note_hz(E5), 0.07, attack=0.003, decay=0.018, partials=SOFT, glide_to=note_hz(C5))


def letter_step(step):
    # Steps 1..8 climb a major pentatonic scale, one step per selected letter.
    scale = [C5, D5, E5, G5, A5, C6, D6, E6]
    f = note_hz(scale[step - 1])
    return tone(f, 0.12, attack=0.004, decay=0.045, partials=SOFT)


def letter_init():
    # The logo's letters: a lighter pop just below the first step.
    return tone(note_hz(G4), 0.1, attack=0.004, decay=0.035, partials=SOFT)


def right_answer():
    # Bright two-note chime, rising a fourth.
    a = tone(note_hz(E6), 0.35, attack=0.004, decay=0.12, partials=BELL)
    b = tone(note_hz(A6), 0.42, attack=0.004, decay=0.16, partials=BELL)
    return mix(0.52, (0.0, a, 0.8), (0.09, b, 0.9))


def won_level():
    # A warm major chord, lightly rolled from the bottom up.
    notes = [C4, E4, G4, C5, E5]
    voices = [(0.025 * k, tone(note_hz(n), 0.85, attack=0.03, decay=0.32, partials=WARM), 1.0 - 0.08 * k)
              for k, n in enumerate(notes)]
    return mix(0.92, *voices)


def jingle(melody, chord, step, tail):
    voices = []
    for k, n in enumerate(melody):
        voices.append((step * k, tone(note_hz(n), step * 2.2, attack=0.006, decay=0.14, partials=BELL), 0.8))
    start = step * len(melody)
    for n in chord:
        voices.append((start, tone(note_hz(n), tail, attack=0.02, decay=tail / 3.0, partials=WARM), 0.55))
    return mix(start + tail, *voices)


def after_main():
    # Theme finished: a quick rising arpeggio that lands on the tonic chord.
    return jingle([C5, E5, G5], [C5, E5, G5, C6], 0.11, 0.6)


def finish_game():
    # Everything finished: a longer run that lifts once more before its chord.
    return jingle([C5, E5, G5, A5, G5, C6], [C5, G5, C6, E6], 0.1, 0.75)


def main():
    write("OnButtonClick", button_click())
    for step in range(1, 9):
        write("OnCharButtonClick/%d" % step, letter_step(step))
    write("OnCharButtonClick0", letter_init())
    write("OnRightAnswer", right_answer())
    write("OnWinSub", won_level())
    write("AfterMain", after_main())
    write("FinishGame", finish_game())


if __name__ == "__main__":
    main()
