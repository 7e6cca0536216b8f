using Kv.Lua.Binding;
using Kv_DWEL_SDK;

namespace Kv.Client.Bindings.Features;

/// <summary>The tracking SDK for the scripts: start-up, identity, events, user properties, upload tuning and
/// debug mode, all static on the SDK's one component; the component's anonymous-identity flag as a variable.
/// Init, ReportEvent and UnregisterAccount pick their form by the argument count alone.</summary>
[LuaWrapper(typeof(PafoTracking), LuaName = "PafoTracking", Rules = BindingFamilies.Toolkit, MembersInOrder = true,
    Members = ["Init", "SetUserId", "GetIsAnonymousIdentity", "GetUserId", "ReportEvent", "SetUserProperties",
               "UnregisterAccount", "RemoveUserPropertiesKeys", "SetOpenExtraUser", "GetUserPropertiesJsonSnapshot",
               "GetUserPropertiesUtf8PayloadByteCount", "SetReportBatchCount", "SetReportBatchIntervalSeconds",
               "SetDebugMode", "GetDebugMode", "GetDebugLogFilePath", "IsAnonymousIdentity"])]
public static partial class PafoTrackingWrap { }
