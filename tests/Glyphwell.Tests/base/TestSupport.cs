using Engine;

namespace Glyphwell.Tests.Base;

/// <summary>Tests that share the engine's storage folders and log run one at a time.</summary>
[CollectionDefinition("BaseStorage", DisableParallelization = true)]
public sealed class BaseStorageCollection
{
}

/// <summary>A fresh data and cache folder per test, and the log lines written meanwhile.</summary>
public abstract class StorageTest : IDisposable
{
    private readonly List<LogEntry> _lines = [];

    protected StorageTest()
    {
        Root = Directory.CreateTempSubdirectory("qobase").FullName;
        Storage.UseFolder(Root);
        Log.MessageReceived += Capture;
    }

    protected string Root { get; }

    protected string DataDir => Storage.PersistentDataPath;

    protected IReadOnlyList<LogEntry> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToList();
            }
        }
    }

    protected bool Logged(LogType type, string text) => Lines.Any(l => l.Type == type && l.Message.Contains(text, StringComparison.Ordinal));

    public virtual void Dispose()
    {
        Log.MessageReceived -= Capture;
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    private void Capture(LogEntry e)
    {
        lock (_lines)
        {
            _lines.Add(e);
        }
    }
}
