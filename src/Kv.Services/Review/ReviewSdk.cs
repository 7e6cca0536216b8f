namespace Kv.Services.Review;

/// <summary>One asynchronous step of the review flow: done after a delay, with an error code or none.</summary>
public sealed class ReviewOperation
{
    private volatile bool done;

    internal ReviewOperation(TimeSpan delay, int error)
    {
        _ = Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            Error = error;
            done = true;
        });
    }

    public bool IsDone => done;

    /// <summary>0 when the step succeeded.</summary>
    public int Error { get; private set; }
}

/// <summary>Desktop stand-in of the store's in-app review client: a request and a launch, each finishing
/// after a delay; tests set their error codes.</summary>
public sealed class ReviewSdk
{
    private static int launches;

    public static TimeSpan Delay { get; set; } = TimeSpan.FromMilliseconds(300);

    public static int RequestError { get; set; }

    public static int LaunchError { get; set; }

    /// <summary>Review dialogs launched successfully.</summary>
    public static int Launches => Volatile.Read(ref launches);

    public ReviewOperation RequestReviewFlow() => new(Delay, RequestError);

    public ReviewOperation LaunchReviewFlow(ReviewOperation request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!request.IsDone || request.Error != 0)
            throw new InvalidOperationException("the review flow was not granted");
        var error = LaunchError;
        if (error == 0)
            Interlocked.Increment(ref launches);
        return new ReviewOperation(Delay, error);
    }

    public static void Reset()
    {
        Delay = TimeSpan.FromMilliseconds(300);
        RequestError = 0;
        LaunchError = 0;
        launches = 0;
    }
}
