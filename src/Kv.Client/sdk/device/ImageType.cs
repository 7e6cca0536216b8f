namespace Kv.Client.Sdk;

/// <summary>Which save result a save posts.</summary>
public enum ImageType
{
    IMAGE = 0,
    SCREENSHOT = 1,
}
