/*
 * Starts the Facebook service and turns script calls into calls on FBWrapper or, for the native
 * shares on Android, on ChannelShareClass. StartUp and ActivateOrInit both lead to InitFacebook,
 * which lets a single start through. Calls that expect an answer hand FBWrapper a callback that
 * ends in Post, so the raw answer text travels on under a notification type of its own. Readiness
 * is handled in different ways: a login answers with an error notification, some calls are dropped
 * silently, and others, such as wall posts, go to FBWrapper without a check here.
 */
using System.Text.Json;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Services.Channel;

namespace Kv.Client.Sdk;

/// <summary>
/// The scripts' Facebook facade: log-in, wall posts, photo uploads, app requests and app events. Each result
/// of the service becomes a native notification; nothing is returned to the caller.
/// </summary>
public partial class FacebookManager : SDKSingletonBase<FacebookManager>
{
    public const string NotReadyText = "Facebook is not initialised";
    public const string ShownKey = "shown";
    public const string PictureKey = "picture";

    /// <summary>
    /// Covers the time between asking for the start and FBWrapper.IsReady turning true. It is set
    /// in InitFacebook and cleared only by ResetProcessState.
    /// </summary>
    private static bool startRequested;

    public override void StartUp() => InitFacebook();

    public static void InitFacebook()
    {
        if (FBWrapper.IsReady || startRequested)
            return;
        // Set before Init, so that a second call arriving while the start is still running, for
        // example from ActivateOrInit, returns above instead of starting the service twice.
        startRequested = true;
        FBWrapper.Instance.Init(OnInitDone, OnHideApp);
    }

    private static void OnInitDone()
    {
        if (App.IsAndroid)
            NotifyNativeReady();
    }

    public static void NotifyNativeReady() => ChannelShareClass.NotifyFacebookReady();

    private static void OnHideApp(bool shown) => Post(NativeMessageKeys.FacebookAppVisibility, ShownKey, shown);

    /// <summary>
    /// Can be called at any time: before the service is ready it falls back to InitFacebook, which
    /// does nothing if a start was already requested. In that case no activation is sent from here.
    /// </summary>
    public static void ActivateOrInit()
    {
        if (FBWrapper.IsReady)
            FBWrapper.Activate();
        else
            InitFacebook();
    }

    /// <summary>
    /// Takes the permissions as a JSON list of texts, such as ["email"]. Every way out of this
    /// method that does not reach the service posts the same login notification with ErrorKey in
    /// place of DataKey, so the scripts can tell a failure by the key.
    /// </summary>
    public void FacebookLogin(string json)
    {
        if (!FBWrapper.IsReady)
        {
            Post(NativeMessageKeys.FacebookLoginResult, NativeMessageKeys.ErrorKey, NotReadyText);
            return;
        }
        try
        {
            // The JSON text null deserializes to a null list without an exception, so it is turned
            // into one here. The catch below then reports it like malformed JSON or a Login call
            // that throws.
            var permissions = JsonSerializer.Deserialize<List<string>>(json) ?? throw new JsonException("the permissions are not a list");
            FBWrapper.Instance.Login(OnLoginResult, permissions);
        }
        catch (Exception e)
        {
            Post(NativeMessageKeys.FacebookLoginResult, NativeMessageKeys.ErrorKey, e.ToString());
        }
    }

    private static void OnLoginResult(string raw) => Post(NativeMessageKeys.FacebookLoginResult, NativeMessageKeys.DataKey, raw);

    public void FacebookPostToWall(string title, string caption, string description, string image = "", string link = "")
    {
        // The link post is used as soon as either an image or a link is given. With neither, only
        // the description is sent, and title and caption are dropped.
        if (string.IsNullOrEmpty(image) && string.IsNullOrEmpty(link))
            FBWrapper.Instance.PostTextToWall(OnWallResult, description);
        else
            FBWrapper.Instance.PostLinkToWall(OnWallResult, title, caption, description, image, link);
    }

    private static void OnWallResult(string raw) => Post(NativeMessageKeys.FacebookPostToWallResult, NativeMessageKeys.DataKey, raw);

    public void FacebookUploadImage(Texture2D image, string message)
    {
        // Passes null for the callback, so this refresh posts no token notification, unlike
        // FacebookRefreshToken. The upload is requested right after, without a callback to wait
        // for.
        FBWrapper.RefreshToken(null);
        FBWrapper.Instance.UploadPhoto(OnUploadResult, image, message);
    }

    private static void OnUploadResult(string raw) => Post(NativeMessageKeys.FacebookUploadImageResult, NativeMessageKeys.DataKey, raw);

    public void FacebookShareWithFriends(string title, string message, string data, string? toListJson = null, string filtersStr = "", int? maxRecipients = null)
    {
        // A null or empty list text means no chosen recipients and is passed on as null. Any other
        // text must be a JSON list, or the exception reaches the caller and no request is sent.
        var recipients = string.IsNullOrEmpty(toListJson) ? null : JsonSerializer.Deserialize<List<string>>(toListJson);
        FBWrapper.Instance.SendAppRequest(raw => Post(NativeMessageKeys.FacebookShareWithFriendsResult, NativeMessageKeys.DataKey, raw),
            title, message, data, recipients, filtersStr, maxRecipients);
    }

    public void FacebookLogout() => FBWrapper.Instance.Logout();

    public void FacebookDeferredAppLinkData()
    {
        if (FBWrapper.IsReady)
            FBWrapper.FetchDeferredLink(raw => Post(NativeMessageKeys.FacebookDeferredAppLinkResult, NativeMessageKeys.DataKey, raw));
    }

    public void FacebookImageShare(string url)
    {
        if (App.IsAndroid)
            ChannelShareClass.FacebookImageShare(url);
    }

    public void FacebookLocalImageShare(string localUrl)
    {
        if (App.IsAndroid)
            ChannelShareClass.FacebookLocalImageShare(localUrl);
    }

    public void FacebookVideoShare(string url)
    {
        if (App.IsAndroid)
            ChannelShareClass.FacebookVideoShare(url);
    }

    /// <summary>Does nothing on this platform.</summary>
    public void SetFacebookAdvertiserTracking()
    {
    }

    public static void FacebookRefreshToken() =>
        FBWrapper.RefreshToken(raw => Post(NativeMessageKeys.FacebookTokenRefreshResult, NativeMessageKeys.DataKey, raw));

    /// <summary>The seventh text is not used.</summary>
    public static void FacebookFeedShare(string toId, string link, string linkName, string linkCaption, string linkDescription, string picture, string unused) =>
        FBWrapper.Instance.ShareFeed(raw => Post(NativeMessageKeys.FacebookFeedShareResult, NativeMessageKeys.DataKey, raw),
            toId, link, linkName, linkCaption, linkDescription, picture);

    /// <summary>
    /// The answer is a texture rather than text, so it goes through KvSDKMgr.ForwardTexture instead
    /// of Post.
    /// </summary>
    public static void FacebookGetProfilePicture() =>
        FBWrapper.Instance.FetchProfilePicture(static texture => KvSDKMgr.Instance.ForwardTexture(NativeMessageKeys.FacebookProfilePicture, texture));

    public static void FacebookGetUserDetails() =>
        FBWrapper.Instance.FetchUserDetails(raw => Post(NativeMessageKeys.FacebookUserDetails, NativeMessageKeys.DataKey, raw));

    public static void FacebookAppInvite(string appLinkUrl, string previewImageUrl)
    {
        if (!FBWrapper.IsReady)
            return;
        // Both Uri objects are built only for their check: a null or malformed address throws
        // here, before the invitation is started.
        _ = new Uri(appLinkUrl);
        _ = new Uri(previewImageUrl);
        FBWrapper.InviteFriends();
    }

    public static void FacebookGetAppLink()
    {
        if (FBWrapper.IsReady)
            FBWrapper.FetchAppLink(raw => Post(NativeMessageKeys.FacebookAppLinkResult, NativeMessageKeys.DataKey, raw));
    }

    public static void FacebookDeleteRequest(string requestId)
    {
        if (FBWrapper.IsReady)
            FBWrapper.DeleteAppRequest(requestId, raw => Post(NativeMessageKeys.FacebookGraphQueryResult, NativeMessageKeys.DataKey, raw));
    }

    public static void FacebookNativeShare(string title, string link)
    {
        if (App.IsAndroid)
            ChannelShareClass.FacebookNativeShare(title, link);
    }

    /// <summary>
    /// Every notification built here has two entries: the type under EventKey and one value under
    /// the given key. A hidden app, for example, gives the FacebookAppVisibility type with "shown"
    /// set to false.
    /// </summary>
    private static void Post(string type, string key, object value) =>
        NativeDevice.PostNativeEvent(new Dictionary<string, object?> { [NativeMessageKeys.EventKey] = type, [key] = value });

    /// <summary>Back to before the start (tests).</summary>
    public static void ResetProcessState() => startRequested = false;
}
