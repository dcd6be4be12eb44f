using System.Collections;
using System.IO.Compression;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// A packaged picture bundle: a folder "bundles/android/&lt;name&gt;/" of PNG files, or the zip file
/// "bundles/android/&lt;name&gt;.zip"; each sprite is named by its file name without ".png".
/// </summary>
public sealed class PictureBundle
{
    /// <summary>The largest picture a bundle may hold, unpacked.</summary>
    public const long MaxPictureBytes = 16L << 20;

    /// <summary>The most a bundle's pictures may come to together, unpacked.</summary>
    public const long MaxBundleBytes = 64L << 20;

    private readonly Dictionary<string, byte[]> _files;

    private PictureBundle(Dictionary<string, byte[]> files) => _files = files;

    /// <summary>False once unloaded; sprites taken from it stay in use.</summary>
    public bool IsLoaded { get; private set; } = true;

    public IEnumerable<string> Names => _files.Keys;

    /// <summary>The bundle behind a full path from <see cref="BundleTextureLoader.GetBundleFullPath"/>, or null when there is none.</summary>
    public static PictureBundle? LoadFromFile(string fullPath)
    {
        try
        {
            if (Directory.Exists(fullPath))
            {
                return new PictureBundle(Directory.GetFiles(fullPath, "*.png").ToDictionary(f => Path.GetFileNameWithoutExtension(f), File.ReadAllBytes, StringComparer.Ordinal));
            }
            if (File.Exists(fullPath + ".zip"))
            {
                using var zip = ZipFile.OpenRead(fullPath + ".zip");
                var pictures = zip.Entries.Where(e => e.FullName.EndsWith(".png", StringComparison.OrdinalIgnoreCase)).ToList();
                // Refused by the sizes its directory declares, before anything is unpacked.
                var declared = pictures.Sum(e => e.Length);
                if (pictures.Any(e => e.Length > MaxPictureBytes) || declared > MaxBundleBytes)
                {
                    Log.Warning("Bundle \"" + fullPath + "\" refused: its pictures declare " + declared + " bytes unpacked");
                    return null;
                }
                var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
                foreach (var entry in pictures)
                {
                    files[Path.GetFileNameWithoutExtension(entry.Name)] = ReadDeclared(entry);
                }
                return new PictureBundle(files);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("Bundle \"" + fullPath + "\" could not be read: " + e.Message);
        }
        return null;
    }

    // An entry unpacks to no more than it declares: one that runs past its size is damaged (or lies).
    private static byte[] ReadDeclared(ZipArchiveEntry entry)
    {
        var bytes = new byte[entry.Length];
        using var s = entry.Open();
        s.ReadExactly(bytes);
        if (s.ReadByte() >= 0)
        {
            throw new InvalidDataException(entry.FullName + " unpacks to more than its declared " + entry.Length + " bytes");
        }
        return bytes;
    }

    public Sprite? LoadAsset(string name)
    {
        if (!IsLoaded || !_files.TryGetValue(name, out var bytes))
        {
            return null;
        }
        var texture = Pictures.Decode(bytes, name);
        return texture == null ? null : Sprite.Whole(texture);
    }

    public void Unload()
    {
        IsLoaded = false;
        _files.Clear();
    }
}

/// <summary>
/// Fills an image with a sprite from a packaged picture bundle. Loaders that wait for one bundle
/// together share one load of it, and the bundle is let go as soon as their images are filled;
/// an image stays transparent until its sprite arrives.
/// </summary>
public class BundleTextureLoader : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(BundleTextureLoader), ResetStatics);

    public const string BundleFolder = "bundles/android/";

    public string? m_BundlePath;
    public string? m_SpritePath;
    public Image? m_DisplayImage;
    public bool m_SetNativeSize = true;
    public bool m_LoadOnStart = true;

    /// <summary>Loaded bundles by full path; null while none could be had.</summary>
    internal static readonly Dictionary<string, PictureBundle?> bundleDict = new(StringComparer.Ordinal);

    /// <summary>The requests waiting for a bundle, in the order made.</summary>
    internal static readonly Dictionary<string, List<LoadEntity>> entityDict = new(StringComparer.Ordinal);

    /// <summary>How many times a bundle was read from its file in this run (tests, diagnostics).</summary>
    public static int BundleReads { get; private set; }

    public sealed class LoadEntity
    {
        public string bundlePath;
        public string assetPath;
        public bool setNativeSize;
        private Color _initColor;
        private Image? _displayImage;

        public LoadEntity(string bundlePath, string assetPath, Image? displayImage, bool setNativeSize = true)
        {
            this.bundlePath = bundlePath;
            this.assetPath = assetPath;
            this.setNativeSize = setNativeSize;
            this.displayImage = displayImage;
        }

        public Image? displayImage
        {
            get => _displayImage;
            set
            {
                _displayImage = value;
                if (value != null)
                {
                    _initColor = value.color;
                }
            }
        }

        public Color initColor => _initColor;
    }

    /// <summary>
    /// The bundle's full path below the packaged resources; null for a name that would leave the
    /// bundle folder or that names a web address (bundles are local files only).
    /// </summary>
    public static string? GetBundleFullPath(string? bundlePath)
    {
        if (string.IsNullOrWhiteSpace(bundlePath) || bundlePath.Contains("://", StringComparison.Ordinal))
        {
            return null;
        }
        var folder = Path.GetFullPath(Path.Combine(Resources.Root, BundleFolder));
        var full = Path.GetFullPath(Path.Combine(folder, bundlePath.Replace('\\', '/').TrimStart('/')));
        return full.StartsWith(folder, StringComparison.Ordinal) && full.Length > folder.Length ? full : null;
    }

    protected override IEnumerator? Start()
    {
        if (m_LoadOnStart)
        {
            Load();
        }
        return null;
    }

    public void Load()
    {
        var image = m_DisplayImage != null ? m_DisplayImage : GetComponent<Image>();
        var entity = new LoadEntity(m_BundlePath ?? "", m_SpritePath ?? "", image, m_SetNativeSize);
        if (image != null)
        {
            var c = image.color;
            image.color = new Color(c.r, c.g, c.b, 0f);
        }
        if (GameApp.Instance is { } app)
        {
            app.StartRoutine(LoadSequence(entity));
        }
        else
        {
            Log.Warning("BundleTextureLoader: no app object to load \"" + entity.bundlePath + "\" on");
        }
    }

    /// <summary>The same load done at once.</summary>
    public void LoadInEditor()
    {
        var path = GetBundleFullPath(m_BundlePath);
        if (path == null)
        {
            return;
        }
        if (!bundleDict.TryGetValue(path, out var bundle) || bundle == null)
        {
            bundle = Read(path);
        }
        if (bundle != null)
        {
            var image = m_DisplayImage != null ? m_DisplayImage : GetComponent<Image>();
            if (image != null)
            {
                image.sprite = bundle.LoadAsset(m_SpritePath ?? "");
                if (m_SetNativeSize)
                {
                    image.SetNativeSize();
                }
            }
            bundle.Unload();
        }
        bundleDict.Remove(path);
    }

    private static IEnumerator LoadSequence(LoadEntity entity)
    {
        var path = GetBundleFullPath(entity.bundlePath);
        if (path == null)
        {
            Log.Warning("BundleTextureLoader: no local bundle \"" + entity.bundlePath + "\"");
            yield break;
        }
        if (!entityDict.TryGetValue(path, out var list))
        {
            list = [];
            entityDict[path] = list;
        }
        list.Add(entity);
        if (!bundleDict.TryGetValue(path, out var bundle))
        {
            bundle = Read(path);
            bundleDict[path] = bundle;
        }
        yield return null;
        if (bundle == null)
        {
            // A failed bundle leaves its images transparent; a later request tries again.
            entityDict.Remove(path);
            bundleDict.Remove(path);
            yield break;
        }
        if (!bundle.IsLoaded)
        {
            yield break;
        }
        if (entityDict.TryGetValue(path, out var batch))
        {
            foreach (var e in batch)
            {
                var image = e.displayImage;
                if (image == null)
                {
                    continue;
                }
                image.sprite = bundle.LoadAsset(e.assetPath);
                image.color = e.initColor;
                if (e.setNativeSize)
                {
                    image.SetNativeSize();
                }
            }
        }
        entityDict.Remove(path);
        bundleDict.Remove(path);
        bundle.Unload();
    }

    private static PictureBundle? Read(string path)
    {
        BundleReads++;
        var bundle = PictureBundle.LoadFromFile(path);
        if (bundle == null)
        {
            Log.Warning("BundleTextureLoader: bundle \"" + path + "\" not found");
        }
        return bundle;
    }

    /// <summary>Forgets every pending request and count (tests).</summary>
    internal static void ResetStatics()
    {
        bundleDict.Clear();
        entityDict.Clear();
        BundleReads = 0;
    }
}
