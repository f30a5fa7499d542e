/// <summary>A BSON document read by <see cref="BsonReader"/>: its elements in order, and the first element of each name.</summary>
public sealed class BsonDocument : List<(string Name, object Value)>
{
    public void Add(string name, object value) => Add((name, value));

    /// <summary>The first element of that name; false when there is none.</summary>
    public bool TryGet(string name, out object value)
    {
        foreach ((string n, object v) in this)
        {
            if (n == name)
            {
                value = v;
                return true;
            }
        }
        value = null;
        return false;
    }
}
