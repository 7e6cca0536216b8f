namespace Kv.Client.Core;

/// <summary>The SDK settings asset: a list of key/value texts.</summary>
public sealed class KvSDKData
{
    public List<KeyValData> sdkConfigInfo = new();
}

/// <summary>One SDK setting.</summary>
public sealed class KeyValData
{
    public string key = string.Empty;
    public string val = string.Empty;

    public KeyValData()
    {
    }

    public KeyValData(string key, string val)
    {
        this.key = key;
        this.val = val;
    }
}
