namespace QoBase.Utils;

/// <summary>Where a relative file path lives.</summary>
public enum QoLocation
{
    Resource = 0,
    PersistentDataPath = 1,
    StreamingAssets = 2,
    Editor = 3,
    Real = 4,
}

/// <summary>What a load answers when its file or resource is missing.</summary>
public enum NoExistsOption
{
    ThrowException = 0,
    ReturnNull = 1,
    ReturnEmptyObject = 2,
}
