namespace Kv.Client.Sdk;

/// <summary>
/// The texts of native notifications: the member that names the event type, the event types, and the
/// payload members several posters share. The phone's own classes are built with the same texts.
/// </summary>
public static class NativeMessageKeys
{
    /// <summary>The member that names the event type; the native module dispatches on it.</summary>
    public const string EventKey = "event";

    public const string StoreInitResult = "StoreInitResult";
    public const string StorePurchaseResult = "StorePurchaseResult";
    public const string ScreenshotSaved = "ScreenshotSaved";
    public const string ImageSaved = "ImageSaved";
    public const string ImagePicked = "ImagePicked";
    public const string ImageSaveFailed = "ImageSaveFailed";
    public const string ContactPicked = "ContactPicked";
    public const string ScorePageReply = "ScorePageReply";
    public const string FacebookAppVisibility = "FacebookAppVisibility";
    public const string FacebookLoginResult = "FacebookLoginResult";
    public const string FacebookTokenRefreshResult = "FacebookTokenRefreshResult";
    public const string FacebookPostToWallResult = "FacebookPostToWallResult";
    public const string FacebookFeedShareResult = "FacebookFeedShareResult";
    public const string FacebookUploadImageResult = "FacebookUploadImageResult";
    public const string FacebookShareWithFriendsResult = "FacebookShareWithFriendsResult";
    public const string FacebookProfilePicture = "FacebookProfilePicture";
    public const string FacebookUserDetails = "FacebookUserDetails";
    public const string FacebookAppInviteResult = "FacebookAppInviteResult";
    public const string FacebookAppLinkResult = "FacebookAppLinkResult";
    public const string FacebookDeferredAppLinkResult = "FacebookDeferredAppLinkResult";
    public const string FacebookGraphQueryResult = "FacebookGraphQueryResult";
    public const string AppleSignInResult = "AppleSignInResult";
    public const string ShortLinkResult = "ShortLinkResult";
    public const string DynamicLinkReceived = "DynamicLinkReceived";
    public const string AdjustDeepLink = "AdjustDeepLink";
    public const string AttributionChanged = "AttributionChanged";
    public const string GroupDownloaded = "GroupDownloaded";
    public const string GroupStatesChanged = "GroupStatesChanged";
    public const string ScratchCardChanged = "ScratchCardChanged";

    // Types the phone's classes post; nothing here posts them, the scripts listen for them.
    public const string BatteryChanged = "BatteryChanged";
    public const string ChannelInitResult = "ChannelInitResult";
    public const string ChannelLoginResult = "ChannelLoginResult";
    public const string ChannelLogoutResult = "ChannelLogoutResult";
    public const string ChannelPayResult = "ChannelPayResult";
    public const string ChannelShareResult = "ChannelShareResult";
    public const string ChannelExitResult = "ChannelExitResult";
    public const string ChannelUserInfo = "ChannelUserInfo";
    public const string ChannelBindResult = "ChannelBindResult";
    public const string GoogleSignInResult = "GoogleSignInResult";
    public const string GoogleSignOutResult = "GoogleSignOutResult";
    public const string GoogleRevokeResult = "GoogleRevokeResult";
    public const string ImageUploadResult = "ImageUploadResult";
    public const string CameraShotTaken = "CameraShotTaken";
    public const string PermissionResult = "PermissionResult";
    public const string NetworkChanged = "NetworkChanged";
    public const string AppInstallResult = "AppInstallResult";
    public const string ShareResult = "ShareResult";
    public const string PushTokenReceived = "PushTokenReceived";
    public const string PushMessageReceived = "PushMessageReceived";
    public const string KeychainResult = "KeychainResult";
    public const string AssetDeliveryResult = "AssetDeliveryResult";

    public const string ResultKey = "result";
    public const string DataKey = "data";
    public const string ErrorKey = "error";
    public const string ResultSuccess = "success";
    public const string ResultFailed = "failed";
    public const string ResultCancelled = "cancelled";

    /// <summary>Key of the group name in a finished-download event.</summary>
    public const string GroupNameKey = "group";
}
