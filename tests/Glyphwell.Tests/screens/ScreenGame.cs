using Engine;
using Engine.Audio;
using Engine.Device;
using Glyphwell.Tests.Game.App;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Screens;

/// <summary>
/// The game started as the head starts it, on the shipped texts and configuration and a small level
/// file, with the view manager up: dialogs open through it by name. Opened pages, audio and log lines
/// are recorded.
/// </summary>
internal sealed class ScreenGame : IDisposable
{
    private readonly DeviceProfile _oldProfile = DeviceProfile.Current;
    private readonly HeadlessGame _game = new(0.05f);

    public ScreenGame(IEnumerable<(string Key, string Value)>? appcfgValues = null, bool fonts = false)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        string[] files = ["Data/en.json", "Data/goods.json", "Data/appparams_google.json", "Audios/OnButtonClick.wav", "Social/friends_example.json"];
        // With the shipped fonts texts have their widths, for tests of where they run to.
        string[] faces = fonts ? ["Fonts/LeagueSpartan-Bold.otf", "Fonts/Quicksand-Medium.ttf", "Fonts/Quicksand-Bold.ttf", "Fonts/DejaVuSans.ttf"] : [];
        foreach (var file in files.Concat(faces))
        {
            var to = Path.Combine(Env.ResourceRoot, file);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(shipped, file), to);
        }
        var appcfg = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(shipped, "Data/appcfg_google.json")))!.AsObject();
        foreach (var (key, value) in appcfgValues ?? [])
        {
            appcfg[key] = value;
        }
        Env.WriteResource("Data/appcfg_google.json", appcfg.ToJsonString());
        Env.WriteResource("Data/levels.json", "{\"1\":{\"queue\":\"CAT\",\"mapsize\":\"3*1\",\"words\":[\"CAT\"]},\"2\":{\"queue\":\"DOG\",\"mapsize\":\"3*1\",\"words\":[\"DOG\"]}}");
        Env.WriteResource("Data/levels_daily.json", "{}");
        Env.WriteResource("Data/themes.json", "{\"1\":\"Animals\"}");
        Env.WriteResource("Data/gameparams.json", "{}");
        DeviceProfile.Current = new DeviceProfile { internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork };
        AudioDevice.Use(Audio);
        Log.MessageReceived += Lines.Add;
        _game.Start(StartOptions.Player);
        // A fresh install's welcome would sit over the dialogs under test.
        KV_Data.SetBool(GameConst.EventRecorder, "FirstGame", true, true);
        Host.StepSeconds(1.5f);
    }

    public KorvaleTestEnv Env => _game.Env;

    public HeadlessHost Host => _game.Host;

    public RecordingAudioBackend Audio { get; } = new();

    public List<string> Opened => Env.Opened;

    public List<LogEntry> Lines { get; } = [];

    public KV_ViewManager Manager => KV_ViewManager.main ?? throw new InvalidOperationException("no view manager");

    public string? TopDialog => Manager.GetCurrDialogName();

    /// <summary>Opens a dialog as a button would and waits out its entry.</summary>
    public T Open<T>(string name)
        where T : KV_DialogView
    {
        Manager.PopupDialogByDef(name, null);
        Host.StepSeconds(1f);
        return (T)Manager.GetDialog(name)!;
    }

    /// <summary>A click as the event system sends it, then a settle of a second.</summary>
    public void Click(KV_View view, string button, float settle = 1f)
    {
        Korvale.UI.ClickHelper.Click(view, button);
        Host.StepSeconds(settle);
    }

    /// <summary>The player logs in to the local social network (with its example friends); nothing is loaded yet.</summary>
    public static void SignIn(string name = "Robin Hart") => Engine.Social.LocalSocialNetwork.LogInAs(name);

    /// <summary>Logged in with the profile and friends loaded, as after a connect.</summary>
    public void Connected(string name = "Robin Hart")
    {
        SignIn(name);
        KV_Facebook.CheckConnect(null);
        Host.StepSeconds(0.5f);
        Assert.True(KV_Facebook.IsConnectedAndUpdate());
    }


    public void Dispose()
    {
        _game.Dispose();
        Log.MessageReceived -= Lines.Add;
        AudioDevice.Close();
        DeviceProfile.Current = _oldProfile;
    }
}
