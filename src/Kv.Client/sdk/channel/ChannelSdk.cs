/*
 * Defines the channel operations as virtual methods with harmless defaults, so callers need no
 * check for a missing channel. AndroidChannelSdk overrides those it supports and inherits the
 * rest, while NullChannelSdk inherits them all.
 */
using Kv.Client.Core;

namespace Kv.Client.Sdk;

/// <summary>What the app asks of the distribution channel's SDK; the defaults are those of a missing channel.</summary>
public abstract class ChannelSdk
{
    /// <summary>
    /// Reports that no channel was started; AndroidChannelSdk gives the same value when it has no
    /// instance.
    /// </summary>
    public virtual int InitSDK(string json) => -1;

    public virtual void Login(string json)
    {
    }

    public virtual void Logout(string json)
    {
    }

    public virtual void Pay(string json)
    {
    }

    public virtual void SubmitExtendData(string json)
    {
    }

    public virtual void CreateFloatButton(string json)
    {
    }

    public virtual void DestoryFloatButton(string json)
    {
    }

    public virtual void ShareBySystem(string json)
    {
    }

    public virtual void ShareToApp(string json)
    {
    }

    public virtual void CustomShare(string text)
    {
    }

    public virtual void GotoScorePage(string appId)
    {
    }

    public virtual void GetProductDetail(string productNumbers)
    {
    }

    public virtual string GetSystemLanguage() => NoneMarker.Text;

    public virtual void Contact(string json)
    {
    }

    /// <summary>
    /// Without a channel to ask, every package counts as installed, so true is no proof that it is
    /// there.
    /// </summary>
    public virtual bool IsInstalled(string packageName) => true;

    public virtual void SetDeviceModel(string deviceModel)
    {
    }
}

/// <summary>A channel that keeps every default.</summary>
public sealed class NullChannelSdk : ChannelSdk
{
}
