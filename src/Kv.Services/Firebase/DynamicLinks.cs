/*
 * Answers requests for short links with numbered addresses under the caller's domain prefix, and
 * raises simulated incoming links to subscribers. The parameter classes only carry data:
 * GetShortLinkAsync keeps the components for reading back, and of them only the prefix shapes the
 * answer. Both paths wait in FirebaseApp.Later, so its Delay sets their timing. All state is
 * static, and FirebaseApp.Reset clears it through Reset.
 */
using System.Globalization;

namespace Kv.Services.Firebase;

public sealed class AndroidParameters(string packageName)
{
    public string PackageName { get; } = packageName;
    public Uri? FallbackUrl { get; set; }
    public int MinimumVersion { get; set; }
}

public sealed class IOSParameters(string bundleId)
{
    public string BundleId { get; } = bundleId;
    public string? IPadBundleId { get; set; }
    public Uri? FallbackUrl { get; set; }
    public string? CustomScheme { get; set; }
    public string? MinimumVersion { get; set; }
    public Uri? IPadFallbackUrl { get; set; }
}

public sealed class SocialMetaTagParameters
{
    public string? Title { get; set; }
    public string? Description { get; set; }
    public Uri? ImageUrl { get; set; }
}

/// <summary>What a dynamic link is built from.</summary>
public sealed class DynamicLinkComponents(Uri link, string domainUriPrefix)
{
    public Uri Link { get; } = link ?? throw new ArgumentNullException(nameof(link));
    public string DomainUriPrefix { get; } = domainUriPrefix ?? throw new ArgumentNullException(nameof(domainUriPrefix));
    public AndroidParameters? AndroidParameters { get; set; }
    public IOSParameters? IOSParameters { get; set; }
    public SocialMetaTagParameters? SocialMetaTagParameters { get; set; }
}

public enum DynamicLinkPathLength
{
    Default,
    Short,
    Unguessable,
}

public sealed class DynamicLinkOptions
{
    public DynamicLinkPathLength PathLength { get; set; }
}

public sealed record ShortDynamicLink(Uri Url, IReadOnlyList<string> Warnings);

/// <summary>
/// Desktop stand-in of the dynamic-links client: short links made after a delay (tests make them fail or
/// cancel), and links "opened" on the device raised on a thread of the service.
/// </summary>
public static class DynamicLinks
{
    private static int made;

    public static event Action<Uri>? DynamicLinkReceived;

    /// <summary>"success", "failed" or "cancelled": how the next short links end.</summary>
    public static string Outcome { get; set; } = "success";

    public static IReadOnlyList<string> Warnings { get; set; } = [];

    public static DynamicLinkComponents? LastComponents { get; private set; }

    public static int Listeners => DynamicLinkReceived?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Null arguments throw at the call itself, since the method is not async; the simulated
    /// failures surface only when the returned task is awaited.
    /// </summary>
    public static Task<ShortDynamicLink> GetShortLinkAsync(DynamicLinkComponents components, DynamicLinkOptions options)
    {
        ArgumentNullException.ThrowIfNull(components);
        ArgumentNullException.ThrowIfNull(options);
        LastComponents = components;
        // Outcome and Warnings are read now, so changing them during the delay affects later
        // requests only.
        var outcome = Outcome;
        var warnings = Warnings;
        // The number is taken before the outcome applies, so a failed request uses one up:
        // success, failure, success gives paths ending in /s1 and /s3.
        var number = Interlocked.Increment(ref made);
        // The TaskCanceledException thrown inside the async Later leaves the task cancelled, while
        // the other exception leaves it faulted. TrimEnd avoids a double slash when the prefix
        // already ends in one.
        return FirebaseApp.Later(() => outcome switch
        {
            "cancelled" => throw new TaskCanceledException("the short link was cancelled"),
            "failed" => throw new InvalidOperationException("the short link could not be made"),
            _ => new ShortDynamicLink(new Uri(components.DomainUriPrefix.TrimEnd('/') + "/s" + number.ToString(CultureInfo.InvariantCulture)), warnings),
        });
    }

    /// <summary>
    /// Subscribers are looked up after the delay, so one added meanwhile still gets the link.
    /// </summary>
    public static void SimulateLinkReceived(Uri link) =>
        _ = FirebaseApp.Later(() =>
        {
            DynamicLinkReceived?.Invoke(link);
            return true;
        });

    internal static void Reset()
    {
        DynamicLinkReceived = null;
        Outcome = "success";
        Warnings = [];
        LastComponents = null;
        made = 0;
    }
}
