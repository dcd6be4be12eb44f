using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine;

namespace QoBase.Utils;

/// <summary>
/// Secrets of the build, read once at start-up from the environment or from "base_settings.json"
/// beside the program (the build ships one): the console secret (from which the console access code
/// is made) and the scramble key of the base library's files. Neither value is ever logged or shown.
/// </summary>
public static class QoBaseSettings
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(QoBaseSettings), static () => (_consoleSecret, _said) = (null, null));

    public const string FileName = "base_settings.json";
    public const string ConsoleSecretVariable = "GLYPHWELL_CONSOLE_SECRET";
    public const string ScrambleKeyVariable = "GLYPHWELL_SCRAMBLE_KEY";

    // No secret in the code: without a setting the console cannot be unlocked.
    private static string? _consoleSecret;

    /// <summary>Folder searched for the settings file (the program's folder unless a test moves it).</summary>
    [field: SetByHost("the folder of the settings file, set by a test")]
    public static string Folder { get; set; } = AppContext.BaseDirectory;

    // What the last reading had to say; the same again (a second reading at start-up) is not repeated.
    private static string? _said;

    /// <summary>
    /// Reads the settings; a value the environment gives wins over the file's. What is missing or wrong is said in
    /// one line, and the game goes on without it.
    /// </summary>
    public static void Load()
    {
        var problems = new List<string>();
        JsonObject? file = null;
        var path = Path.Combine(Folder, FileName);
        try
        {
            if (File.Exists(path))
            {
                file = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            }
            else
            {
                problems.Add(FileName + " is not beside the program");
            }
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            problems.Add(FileName + " is unreadable");
        }
        _consoleSecret = Pick(ConsoleSecretVariable, file, "ConsoleSecret");
        if (_consoleSecret == null)
        {
            problems.Add("no console secret is set (" + ConsoleSecretVariable + " or ConsoleSecret in " + FileName + "): the developer console stays locked");
        }

        var keyHex = Pick(ScrambleKeyVariable, file, "ScrambleKey");
        byte[]? key = null;
        if (keyHex != null)
        {
            try
            {
                key = Convert.FromHexString(keyHex);
            }
            catch (FormatException)
            {
            }
            if (key is not { Length: QoEncryptUtils.KeyLength })
            {
                problems.Add("the scramble key setting must be " + (QoEncryptUtils.KeyLength * 2) + " hexadecimal digits");
                key = null;
            }
        }
        if (key == null)
        {
            problems.Add("no scramble key is set (" + ScrambleKeyVariable + " or ScrambleKey in " + FileName + "): the base library's scrambled files can be neither read nor written");
        }
        QoEncryptUtils.UseKey(key);
        var said = problems.Count == 0 ? null : "[QoBaseSettings] " + string.Join("; ", problems);
        if (said != null && said != _said)
        {
            Log.Error(said);
        }
        _said = said;
    }

    /// <summary>The six-digit console access code of this app id, made from the console secret; empty (matching nothing) without one.</summary>
    public static string BuildConsoleCode(int aid)
    {
        if (_consoleSecret == null)
        {
            return "";
        }
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(_consoleSecret), Encoding.UTF8.GetBytes(aid.ToString(CultureInfo.InvariantCulture)));
        var n = BitConverter.ToUInt32(mac, 0) % 1_000_000;
        return n.ToString("D6", CultureInfo.InvariantCulture);
    }

    private static string? Pick(string variable, JsonObject? file, string member)
    {
        var env = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(env))
        {
            return env;
        }
        return file?[member] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : null;
    }
}
