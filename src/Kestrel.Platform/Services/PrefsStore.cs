namespace Kestrel.Platform;

/// <summary>Persistent integers by key, kept in one JSON file in the data folder.</summary>
public sealed class PrefsStore
{
    public int GetInt(string key, int defaultValue = 0) => throw new NotImplementedException();
    public void SetInt(string key, int value) => throw new NotImplementedException();
    public bool HasKey(string key) => throw new NotImplementedException();
    public void DeleteKey(string key) => throw new NotImplementedException();
    public void Save() => throw new NotImplementedException();
}
