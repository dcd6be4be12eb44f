/*
 * Checks the bridge that lets game code call "native" classes by name, here played by ordinary C#
 * objects registered under those names. Calls run at once and return their result, while messages
 * sent back wait in the main thread's queue until MainThread.Drain delivers them. The
 * registrations, the delivery hook and the queue are static, so each test starts from a reset host
 * with an empty queue and a recorder as its delivery.
 */
using System.Globalization;
using Engine.Native;
using Engine.Threading;

namespace Engine.Tests.Native;

[Collection("MainThread")]
public sealed class NativeHostTests : IDisposable
{
    private const string DialogClass = "com.example.dialog.Dialog";
    private const string FileClass = "com.example.io.Folder";
    private readonly List<(string Obj, string Method, string Arg)> _delivered = [];

    public NativeHostTests()
    {
        NativeHost.Reset();
        // Messages left by an earlier test are drained before the recorder is in place, so they
        // can't end up in this test's list.
        MainThread.Drain();
        NativeHost.DeliverMessage = (o, m, a) => _delivered.Add((o, m, a));
    }

    public void Dispose() => NativeHost.Reset();

    /// <summary>A phone-side dialog: answers come later as a message to the receiver object.</summary>
    private sealed class FakeDialog
    {
        /// <summary>
        /// Counted up before use, so the first dialog gets id 1.
        /// </summary>
        private int _next;

        public List<string> Shown { get; } = [];

        /// <summary>
        /// The "1:" and "2:" prefixes record which overload was run.
        /// </summary>
        public int OpenAlertDialog(string title, string message, string cancel, string receiver) =>
            Open(receiver, "1:" + title);

        public int OpenAlertDialog(string title, string message, string ok, string cancel, string receiver) =>
            Open(receiver, "2:" + title);

        public void Press(string receiver, string answer, int id) =>
            NativeHost.SendMessage(receiver, answer, id.ToString(CultureInfo.InvariantCulture));

        /// <summary>
        /// Takes a long, so a call with an int succeeds only if the argument is widened.
        /// </summary>
        public long Twice(long v) => 2 * v;

        public void Fail() => throw new InvalidOperationException("phone side broke");

        /// <summary>
        /// A string on purpose: it is read back as an int, which needs a conversion of the result.
        /// </summary>
        public static string Version => "7";

        private int Open(string receiver, string what)
        {
            Shown.Add(what + "@" + receiver);
            return ++_next;
        }
    }

    private sealed class Folder(string path)
    {
        /// <summary>
        /// A public field, because the field access by name is tested on it; both methods read it,
        /// so a write shows in their results.
        /// </summary>
        public string Path = path;

        /// <summary>
        /// Returns a plain Folder; the caller gets it wrapped as a NativeObject and can go on
        /// calling.
        /// </summary>
        public Folder Child(string name) => new(Path + "/" + name);

        public string getAbsolutePath() => Path;
    }

    [Fact]
    public void StaticCall_PicksTheOverloadByArgumentCount_AnswerArrivesAsANamedMessageNextDrain()
    {
        var dialog = new FakeDialog();
        NativeHost.Register(DialogClass, dialog);

        var one = NativeHost.CallStatic<int>(DialogClass, "OpenAlertDialog", "T1", "M", "Close", "Receiver");
        var two = NativeHost.CallStatic<int>(DialogClass, "OpenAlertDialog", "T2", "M", "OK", "Close", "Receiver");
        Assert.Equal((1, 2), (one, two));
        Assert.Equal(["1:T1@Receiver", "2:T2@Receiver"], dialog.Shown);

        // The message is sent inside this call, yet nothing is delivered until the drain.
        NativeHost.CallStatic(DialogClass, "Press", "Receiver", "OnPositive", two);
        Assert.Empty(_delivered);
        MainThread.Drain();
        Assert.Equal([("Receiver", "OnPositive", "2")], _delivered);
    }

    [Fact]
    public void Instances_AreCreatedByName_CallsChainThroughReturnedObjects_FieldsReadAndWrite()
    {
        // The factory receives the arguments given to Create, here the path alone.
        NativeHost.RegisterCreatable(FileClass, args => new Folder((string)args[0]!));
        var root = NativeObject.Create(FileClass, "/data");
        var child = root.Call<NativeObject>("Child", "files")!;
        Assert.Equal("/data/files", child.Call<string>("getAbsolutePath"));

        // The write reaches the wrapped object itself, which the check through Target confirms.
        root.Set("Path", "/other");
        Assert.Equal("/other", root.Get<string>("Path"));
        Assert.Equal("/other", ((Folder)root.Target).Path);
        // Static members of the registered object count as the class's statics.
        NativeHost.Register(DialogClass, new FakeDialog());
        Assert.Equal(7, NativeHost.GetStatic<int>(DialogClass, "Version"));
    }

    [Fact]
    public void Arguments_WidenLikeTheBridge_AndEveryCallIsObserved()
    {
        NativeHost.Register(DialogClass, new FakeDialog());
        var seen = new List<NativeCall>();
        // The event is static, so it must be left again even when an assertion fails. Removing
        // works because two delegates of the same method on the same list are equal.
        NativeHost.Called += seen.Add;
        try
        {
            Assert.Equal(8L, NativeHost.CallStatic<long>(DialogClass, "Twice", 4));
            // Text is not turned into a number for a parameter, though a text result is converted
            // on reading.
            Assert.Throws<NativeException>(() => NativeHost.CallStatic<long>(DialogClass, "Twice", "4"));
        }
        finally
        {
            NativeHost.Called -= seen.Add;
        }
        // The refused call is observed as well as the one that succeeded.
        Assert.Equal(2, seen.Count);
        Assert.Equal(new object?[] { 4 }, seen[0].Args);
        Assert.True(seen[0].IsStatic);
    }

    [Fact]
    public void Failures_AreNativeExceptionsWithClearTexts()
    {
        NativeHost.Register(DialogClass, new FakeDialog());
        Assert.StartsWith("native class not found: com.example.Missing",
            Assert.Throws<NativeException>(() => NativeHost.CallStatic("com.example.Missing", "Any")).Message);
        // The text gives the number of arguments passed: two fit neither the overload with four
        // nor the one with five.
        Assert.StartsWith("no native method " + DialogClass + ".OpenAlertDialog with 2",
            Assert.Throws<NativeException>(() => NativeHost.CallStatic(DialogClass, "OpenAlertDialog", "a", "b")).Message);
        Assert.StartsWith("no native field",
            Assert.Throws<NativeException>(() => NativeHost.GetStatic<string>(DialogClass, "Nope")).Message);
        var failed = Assert.Throws<NativeException>(() => NativeHost.CallStatic(DialogClass, "Fail"));
        // The exception thrown by the called method is kept as the inner one.
        Assert.IsType<InvalidOperationException>(failed.InnerException);
        // Four arguments fit by count, but the last is an int where a string is needed.
        Assert.Throws<NativeException>(() => NativeHost.CallStatic<int>(DialogClass, "OpenAlertDialog", "T", "M", "C", 5));
        // Registering an object does not make its class creatable; that takes RegisterCreatable.
        Assert.Throws<NativeException>(() => NativeObject.Create(DialogClass));
    }

    [Fact]
    public void Messages_KeepTheirOrder_AFailedDeliveryDoesNotStopTheNext_NullArgumentBecomesEmpty()
    {
        // The failing message sits between two good ones, so the second good one arrives only if
        // the drain goes on after an exception.
        NativeHost.DeliverMessage = (o, m, a) =>
        {
            if (o == "Gone")
            {
                throw new InvalidOperationException("no such object");
            }
            _delivered.Add((o, m, a));
        };
        NativeHost.SendMessage("Obj", "OnDone", null);
        NativeHost.SendMessage("Gone", "OnDone", "x");
        NativeHost.SendMessage("Obj", "OnOther", "y");
        MainThread.Drain();
        Assert.Equal([("Obj", "OnDone", ""), ("Obj", "OnOther", "y")], _delivered);
    }

    [Fact]
    public void By_default_a_message_reaches_the_named_scene_object_and_a_missing_one_is_dropped()
    {
        _ = new HeadlessHost();
        // Undoes the recorder set by the constructor, so that messages take the default way to
        // scene objects.
        NativeHost.Reset();
        var receiver = new SceneObject("Receiver").AddComponent<AnswerReceiver>();
        NativeHost.SendMessage("Receiver", "OnAnswer", "7");
        NativeHost.SendMessage("Nobody", "OnAnswer", "8");
        MainThread.Drain();
        Assert.Equal(["7"], receiver.Answers);
    }

    private sealed class AnswerReceiver : Behaviour
    {
        public List<string> Answers { get; } = [];

        /// <summary>
        /// Private and called only through its name in the message, so renaming it breaks the
        /// delivery.
        /// </summary>
        private void OnAnswer(string id) => Answers.Add(id);
    }
}
