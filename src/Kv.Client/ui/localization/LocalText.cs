using Kv.Client.Core;

namespace Kv.Client.Ui;

/// <summary>Texts the native code shows itself. Until the localization tables land these are the
/// built-in English texts.</summary>
public static partial class LocalText
{
    /// <summary>Start of the fatal start-up error message, followed by the error number.</summary>
    public static string FatalErrorPrefix => "Start-up failed, error ";

    /// <summary>The stage name; any value outside the three stages gives the empty text.</summary>
    public static string StageText(AppStage stage) => stage switch
    {
        AppStage.AppStartup => "Starting",
        AppStage.AppUpdate => "Updating",
        AppStage.AppRun => "Entering the game",
        _ => string.Empty,
    };
}
