using System.Globalization;
using System.Text;
using Engine.Device;

namespace Engine.Native;

/// <summary>
/// The phone's share plugin on the desktop. A share is written to the data folder's "shares"
/// folder (the text and link in a text file, the picture copied to "images/share_image_{utc}.png")
/// and its link (or, without one, its text) goes to the clipboard; an e-mail opens a mail link.
/// Every call that carries an id is answered once, as a named message to the receiver:
/// "OnPositive" or "OnNegative", "OnGrantPermissionSuccessed" for a permission request.
/// </summary>
public sealed class DesktopShare
{
    private readonly string _receiver;

    public DesktopShare(string receiver)
    {
        ArgumentException.ThrowIfNullOrEmpty(receiver);
        _receiver = receiver;
    }

    /// <summary>The folder shares are written to.</summary>
    public static string SharesFolder => Path.Combine(Storage.PersistentDataPath, "shares");

    /// <summary>Whether the desktop can send text messages; it cannot.</summary>
    public bool SmsAvailable { get; init; }

    public void ShareAllContent(string id, string? title, string? message, string? url, string? imagePath, string? chooserTitle) =>
        Write(id, "share", title, message, url, imagePath);

    public void ShareAllContentFromExternal(string id, string? title, string? message, string? url, string? imagePath, string? chooserTitle) =>
        Write(id, "share", title, message, url, imagePath);

    public void Share(string id, string? message, string? imagePath, string? chooserTitle) => Write(id, "share", null, message, null, imagePath);

    public void ShareFromExternal(string id, string? message, string? imagePath, string? chooserTitle) => Write(id, "share", null, message, null, imagePath);

    public void ShareWithFacebook(string id, string? message, string? imagePath) => Write(id, "social", null, message, null, imagePath);

    public void ShareWithTwitter(string id, string? message, string? imagePath) => Write(id, "short_message", null, message, null, imagePath);

    public void ShareWithEMail(string id, string? subject, string? message, string? imagePath, string? chooserTitle) =>
        Mail(id, subject, message, null, imagePath);

    public void ShareWithEMail(string id, string? subject, string? message, string? link, string? imagePath, string? chooserTitle) =>
        Mail(id, subject, message, link, imagePath);

    public void ShareWithSMS(string id, string? message, string? imagePath, string? chooserTitle)
    {
        if (!SmsAvailable)
        {
            Log.Info("share: text messages are not available on this computer");
            Answer("OnNegative", id);
            return;
        }
        Write(id, "sms", null, message, null, imagePath);
    }

    /// <summary>The desktop writes to its own data folder: always granted.</summary>
    public void RequestExternalPermission(string id) => Answer("OnGrantPermissionSuccessed", id);

    public bool CheckExternalPermission() => true;

    /// <summary>The desktop reports a current phone system's build number.</summary>
    public int GetDeviceBuildVersion() => 34;

    private void Mail(string id, string? subject, string? message, string? link, string? imagePath)
    {
        var body = string.IsNullOrEmpty(link) ? message ?? "" : (message ?? "") + "\n" + link;
        var url = "mailto:?subject=" + Uri.EscapeDataString(subject ?? "") + "&body=" + Uri.EscapeDataString(body);
        Save("email", subject, message, link, imagePath);
        Answer(UrlOpener.Open(url) ? "OnPositive" : "OnNegative", id);
    }

    private void Write(string id, string kind, string? title, string? message, string? url, string? imagePath)
    {
        bool ok;
        try
        {
            var link = string.IsNullOrEmpty(url) ? FindLink(message) : url;
            Save(kind, title, message, link, imagePath);
            Clipboard.text = !string.IsNullOrEmpty(link) ? link : message ?? "";
            ok = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("share: could not write the share: " + e.Message);
            ok = false;
        }
        Answer(ok ? "OnPositive" : "OnNegative", id);
    }

    private static void Save(string kind, string? title, string? message, string? link, string? imagePath)
    {
        var folder = SharesFolder;
        Directory.CreateDirectory(folder);
        var utc = ((long)(Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds).ToString(CultureInfo.InvariantCulture);
        var text = new StringBuilder();
        text.Append("kind: ").Append(kind).Append('\n');
        if (!string.IsNullOrEmpty(title))
        {
            text.Append("title: ").Append(title).Append('\n');
        }
        text.Append("message: ").Append(message ?? "").Append('\n');
        text.Append("link: ").Append(link ?? "").Append('\n');
        if (!string.IsNullOrEmpty(imagePath) && File.Exists(imagePath))
        {
            var images = Path.Combine(folder, "images");
            Directory.CreateDirectory(images);
            var picture = Path.Combine(images, "share_image_" + utc + ".png");
            File.Copy(imagePath, picture, true);
            text.Append("picture: ").Append(picture).Append('\n');
        }
        // Two shares in one second keep both texts.
        var name = "share_" + utc;
        var path = Path.Combine(folder, name + ".txt");
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, name + "_" + n.ToString(CultureInfo.InvariantCulture) + ".txt");
        }
        File.WriteAllText(path, text.ToString());
    }

    private static string? FindLink(string? message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return null;
        }
        foreach (var word in message.Split([' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (word.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || word.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                return word;
            }
        }
        return null;
    }

    private void Answer(string message, string id)
    {
        if (!string.IsNullOrEmpty(id))
        {
            NativeHost.SendMessage(_receiver, message, id);
        }
    }
}
