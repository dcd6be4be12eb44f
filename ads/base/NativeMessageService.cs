using Korvale.Private;

namespace QoBase.NativeMessage;

/// <summary>One button of a native alert: its text, its action and its kind.</summary>
public sealed class NativeButtonParam
{
    public const int Positive = -1;
    public const int Negative = -2;
    public const int Neutral = -3;

    public string Content { get; set; } = "";

    public Action? Callback { get; set; }

    /// <summary>The alert's button kind: positive -1, negative -2, neutral -3.</summary>
    public int AndroidStyle { get; set; } = Positive;
}

/// <summary>A native alert with styled buttons, drawn in the window; a touch outside does not close it.</summary>
public static class NativeMessageService
{
    public static void ShowNativeMessage(string title, string message, IReadOnlyList<NativeButtonParam> buttons)
    {
        var list = buttons ?? [];
        var codes = new List<(string Label, int Code)>(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            codes.Add((list[i].Content ?? "", i));
        }
        KV_AlertPanel.Show("NativeMessage", title, message, codes, code =>
        {
            if (code >= 0 && code < list.Count)
            {
                list[code].Callback?.Invoke();
            }
        });
    }
}
