/// <summary>The kind of level being played.</summary>
public enum GameMode
{
    Normal = 0,
    Daily = 1,
    Fetched = 2,
}
