namespace QoBase.Utils;

/// <summary>
/// Lays the keys of a map over consecutive blocks of one flat index range; a length of -1 is an
/// open block that takes every index from its start on. The map is held, not copied.
/// </summary>
public class QoIndexDictionaryMap<T> where T : notnull
{
    private readonly IDictionary<T, int> _dict;

    public QoIndexDictionaryMap(IDictionary<T, int> dict)
    {
        _dict = dict;
    }

    public int GetFirstIndexofKey(T key)
    {
        var sum = 0;
        foreach (var pair in _dict)
        {
            if (EqualityComparer<T>.Default.Equals(pair.Key, key))
            {
                return sum;
            }
            sum += pair.Value;
        }
        throw new ArgumentException("Key Not Found");
    }

    public T GetKeyofIndex(int index, out int indexInKey)
    {
        var sum = 0;
        foreach (var pair in _dict)
        {
            if (pair.Value == -1 || sum + pair.Value > index)
            {
                indexInKey = index - sum;
                return pair.Key;
            }
            sum += pair.Value;
        }
        indexInKey = index - sum;
        return _dict.Keys.Last();
    }

    public T GetKeyofIndex(int index) => GetKeyofIndex(index, out _);
}
