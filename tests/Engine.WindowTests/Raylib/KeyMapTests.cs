/*
 * Checks the table that turns window key numbers into KeyCode values from both ends: one test
 * looks for codes that no key gives, the other feeds sample numbers to ToKeyCode, where the
 * unknown 12345 must give None.
 */
using Engine.Raylib;

namespace Engine.WindowTests.Raylib;

public sealed class KeyMapTests
{
    [Fact]
    public void EveryKeyCodeIsReachableFromTheWindowKeyboard()
    {
        var mapped = RaylibInput.MappedKeyCodes.ToList();
        var missing = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && !mapped.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "not mapped: " + string.Join(", ", missing));
        // A code listed twice would make the distinct count smaller.
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
    }

    // Window key numbers follow the common desktop numbering: printable keys by their ASCII capital.
    [Theory]
    [InlineData(256, KeyCode.Escape)]
    [InlineData(257, KeyCode.Return)]
    [InlineData(96, KeyCode.BackQuote)]
    [InlineData(81, KeyCode.Q)]
    [InlineData(55, KeyCode.Alpha7)]
    [InlineData(301, KeyCode.F12)]
    [InlineData(265, KeyCode.UpArrow)]
    [InlineData(12345, KeyCode.None)]
    public void WindowKeysMapToTheirKeyCodes(int windowKey, KeyCode expected) =>
        Assert.Equal(expected, RaylibInput.ToKeyCode(windowKey));
}
