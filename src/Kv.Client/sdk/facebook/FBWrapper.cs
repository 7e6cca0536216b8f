using System.Collections;
using System.Globalization;
using System.Text.Json;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Services.Social;

namespace Kv.Client.Sdk;

/// <summary>
/// Owns the conversation with the Facebook client: one callback per kind of operation (the latest call's),
/// each handed the raw text of the client's answer.
/// </summary>
public sealed class FBWrapper : Behaviour
{
    public const string ObjectName = "FBWrapper";
    public const string FeedPath = "/me/feed";
    public const string PhotosPath = "/me/photos";
    public const string MessageField = "message";
    public const string ImageField = "source";
    public const string ImageFileName = "upload.png";
    public const string UserQuery = "/me?fields=id,name";
    public const string UserIdMember = "id";
    public const string DeletePathFormat = "/{0}_{1}";
    public const string PictureUrlSuffix = "/picture?type=large";
    public const string DefaultRequestData = "kv-invite";
    public const string FacebookAppPackage = "com.facebook.katana";
    public const string StoreItemEvent = "kv_store_item";
    public const string StoreItemParameter = "item";
    public const string UploadViewPath = "Prefabs/FBUploadView";

    private static FBWrapper? instance;

    /// <summary>Where profile pictures are downloaded from, before the user id.</summary>
    public static string PictureUrlPrefix { get; set; } = "https://graph.facebook.com/";

    public Action? OnInit;
    public Action<bool>? OnHideApp;
    public Action<string>? OnLogin;
    public Action<string>? OnPostTextToWall;
    public Action<string>? OnPostToWall;
    public Action<string>? OnImageUpload;
    public Action<string>? OnShareWithFriends;
    public Action<string>? OnGetUserDetails;
    public Action<string>? OnPostFeedShare;
    public Texture2D? uploadImage;
    public Action<string>? uploadCallback;

    public static FBWrapper Instance
    {
        get
        {
            if (!Alive(instance))
                instance = NamedComponent.FindOrCreate<FBWrapper>(ObjectName);
            return instance;
        }
    }

    public static bool IsReady => FacebookSdk.IsInitialized;

    protected override void OnCreate()
    {
        if (Alive(instance) && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    public void Init(Action onInit, Action<bool> onHideApp)
    {
        OnInit = onInit;
        OnHideApp = onHideApp;
        FacebookSdk.Init(() =>
        {
            FacebookSdk.ActivateApp();
            OnInit?.Invoke();
        }, shown => OnHideApp?.Invoke(shown));
    }

    public static void Activate()
    {
        if (IsReady)
            FacebookSdk.ActivateApp();
        else
            AppLogger.Warning("Facebook is not ready to report the app's activation");
    }

    public void Login(Action<string> callback, IEnumerable<string> permissions)
    {
        OnLogin = callback;
        // The answer carries the access token: it is handed on, never logged.
        FacebookSdk.LogInWithReadPermissions(permissions, result => OnLogin?.Invoke(result.RawResult));
    }

    public void Logout()
    {
        if (FacebookSdk.IsLoggedIn)
            FacebookSdk.LogOut();
    }

    public static void RefreshToken(Action<string>? callback) =>
        FacebookSdk.RefreshCurrentAccessToken(result => callback?.Invoke(result.RawResult));

    public void PostTextToWall(Action<string> callback, string text)
    {
        AppLogger.Warning("Posting a text of " + (text?.Length ?? 0) + " characters to the wall");
        OnPostTextToWall = callback;
        var form = new MultipartForm().AddField(MessageField, text ?? string.Empty);
        FacebookSdk.API(FeedPath, GraphMethod.Post, result =>
        {
            var raw = ReadRawResult(result);
            if (result.Error is not null)
                AppLogger.Warning("The wall post failed: " + result.Error);
            OnPostTextToWall?.Invoke(raw);
        }, form);
    }

    public void PostLinkToWall(Action<string> callback, string title, string caption, string description, string image, string link)
    {
        AppLogger.Warning("Sharing a link: " + title + " / " + caption + " / " + description);
        OnPostToWall = callback;
        FacebookSdk.ShareMode = SDKUtils.IsInstalled(FacebookAppPackage) ? ShareDialogMode.Native : ShareDialogMode.Automatic;
        FacebookSdk.ShareLink(UrlOrNone(link), title, description, UrlOrNone(image), result =>
        {
            var raw = ReadRawResult(result);
            if (result.Error is not null)
                AppLogger.Warning("The link share failed: " + result.Error + " (post " + result.PostId + ")");
            OnPostToWall?.Invoke(raw);
        });
    }

    public void UploadPhoto(Action<string> callback, Texture2D texture, string message)
    {
        if (!FacebookSdk.IsLoggedIn)
        {
            AppLogger.Infor("Not logged in to Facebook: the token is refreshed before the upload");
            RefreshToken(_ => SendPhoto(callback, texture, message));
            return;
        }
        SendPhoto(callback, texture, message);
    }

    private void SendPhoto(Action<string> callback, Texture2D texture, string message)
    {
        OnImageUpload = callback;
        var form = new MultipartForm()
            .AddFile(ImageField, texture.EncodeToPng(), ImageFileName, "image/png")
            .AddField(MessageField, message ?? string.Empty);
        FacebookSdk.API(PhotosPath, GraphMethod.Post, result => OnImageUpload?.Invoke(ReadRawResult(result)), form);
    }

    public void SendAppRequest(Action<string> callback, string title, string message, string data, List<string>? recipients, string filter, int? maximum)
    {
        if (!FacebookSdk.IsLoggedIn)
        {
            AppLogger.Infor("Not logged in to Facebook: no app request is sent");
            return;
        }
        OnShareWithFriends = callback;
        List<object>? filters = null;
        if (!string.IsNullOrEmpty(filter))
        {
            filters = [filter];
            recipients = null;
        }
        FacebookSdk.AppRequest(message, recipients, filters, null, maximum, string.IsNullOrEmpty(data) ? DefaultRequestData : data, title,
            result => OnShareWithFriends?.Invoke(ReadRawResult(result)));
    }

    public void ShareFeed(Action<string> callback, string toId, string link, string linkName, string linkCaption, string linkDescription, string picture)
    {
        OnPostFeedShare = callback;
        FacebookSdk.FeedShare(toId, UrlOrNone(link), linkName, linkCaption, linkDescription, UrlOrNone(picture), string.Empty, result =>
        {
            var raw = ReadRawResult(result);
            if (result.Error is not null)
                AppLogger.Warning("The feed share failed: " + result.Error + " (post " + result.PostId + ")");
            OnPostFeedShare?.Invoke(raw);
        });
    }

    public void FetchUserDetails(Action<string> callback)
    {
        if (!FacebookSdk.IsLoggedIn)
        {
            AppLogger.Infor("Not logged in to Facebook: no user details");
            return;
        }
        OnGetUserDetails = callback;
        FacebookSdk.API(UserQuery, GraphMethod.Get, result => OnGetUserDetails?.Invoke(ReadRawResult(result)));
    }

    public void FetchProfilePicture(Action<Texture2D> callback)
    {
        if (FacebookSdk.CurrentToken is not { } token)
        {
            AppLogger.Infor("Not logged in to Facebook: no profile picture");
            return;
        }
        StartTask(PictureTask(PictureUrlPrefix + token.UserId + PictureUrlSuffix, callback));
    }

    private static IEnumerator PictureTask(string url, Action<Texture2D> callback)
    {
        using var request = WebRequest.GetTexture(url);
        request.Send();
        yield return Wait.Until(() => request.IsDone);
        if (request.Error is null && request.Texture is { } texture)
            callback(texture);
        else
            AppLogger.Error("The profile picture could not be downloaded: " + request.Error);
    }

    public static void RecordPurchase(string currency, double amount, string package) =>
        FacebookSdk.LogPurchase((decimal)amount, currency, new Dictionary<string, object> { ["package_name"] = package });

    public static void RecordAppEvent(string name, double value, IReadOnlyDictionary<string, object>? parameters) =>
        FacebookSdk.LogAppEvent(name, value, parameters);

    public static void RecordStoreItemEvent(double value, string item) =>
        FacebookSdk.LogAppEvent(StoreItemEvent, value, new Dictionary<string, object> { [StoreItemParameter] = item });

    public static void InviteFriends() => AppLogger.Warning("Facebook app invites are not offered");

    public static void FetchAppLink(Action<string> callback) => FacebookSdk.GetAppLink(result => callback(ReadRawResult(result)));

    public static void FetchDeferredLink(Action<string> callback) => FacebookSdk.FetchDeferredAppLinkData(result => callback(ReadRawResult(result)));

    public static void DeleteAppRequest(string requestId, Action<string> callback)
    {
        FacebookSdk.API(UserQuery, GraphMethod.Get, me =>
        {
            Dictionary<string, JsonElement>? user = null;
            try
            {
                user = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(me.RawResult);
            }
            catch (JsonException)
            {
            }
            if (user is null || !user.TryGetValue(UserIdMember, out var id))
            {
                AppLogger.Warning("The app request was not deleted: no user id in an answer of " + me.RawResult.Length + " characters");
                return;
            }
            var path = string.Format(CultureInfo.InvariantCulture, DeletePathFormat, requestId, id.ToString());
            FacebookSdk.API(path, GraphMethod.Delete, result => callback(result.RawResult));
        });
    }

    /// <summary>Opens the upload view over the texture; nothing in the app calls it.</summary>
    public void OpenUploadView(Action<string> callback, Texture2D texture)
    {
        uploadImage = texture;
        uploadCallback = callback;
        if (!BuiltInResources.Exists(UploadViewPath))
        {
            AppLogger.Warning("The upload view is not among the built-in resources");
            return;
        }
        ObjectTemplate.Load(Path.Combine(BuiltInResources.Root, UploadViewPath + ".json")).Instantiate(null, null, active: true);
    }

    /// <summary>The raw text of an answer. Answers carry user details and tokens, so only their size is logged.</summary>
    public static string ReadRawResult(FacebookResult result)
    {
        AppLogger.Warning("Facebook answered with " + result.RawResult.Length + " characters" + (result.Cancelled ? " (cancelled)" : ""));
        return result.RawResult;
    }

    private static Uri? UrlOrNone(string? text) => string.IsNullOrEmpty(text) ? null : new Uri(text);
}
