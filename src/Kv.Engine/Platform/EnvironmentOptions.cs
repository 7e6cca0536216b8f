namespace Kv.Engine;

/// <summary>
/// What the host read of its environment at start, one value per variable; the rest of the app takes these
/// values from here and reads no variable itself. An unset (or empty) variable leaves its value at none.
/// </summary>
public sealed record EnvironmentOptions
{
    public const string ContentUrlVariable = "KV_CONTENT_URL";
    public const string VersionUrlVariable = "KV_VERSION_URL";
    public const string PackagesUrlVariable = "KV_PACKAGES_URL";
    public const string GameServerVariable = "KV_GAME_SERVER";
    public const string PingUrlVariable = "KV_PING_URL";
    public const string DebugVariable = "KV_DEBUG";
    public const string TcpDefaultKeyVariable = "KV_TCP_DEFAULT_KEY";
    public const string StoreReceiptKeyVariable = "KV_STORE_RECEIPT_KEY";
    public const string LuaCallLimitVariable = "KV_LUA_CALL_LIMIT_MS";
    public const string LuaMemoryLimitVariable = "KV_LUA_MEMORY_LIMIT_MB";
    public const string LuaCPathVariable = "KV_LUA_CPATH";
    public const string PlinkoStartForceVariable = "KV_PLINKO_START_FORCE";
    public const string DisplayVariable = "DISPLAY";
    public const string WaylandDisplayVariable = "WAYLAND_DISPLAY";
    public const string RuntimeDirectoryVariable = "XDG_RUNTIME_DIR";
    public const string PulseServerVariable = "PULSE_SERVER";

    /// <summary>Nothing set, as in a process no host started.</summary>
    public static readonly EnvironmentOptions None = new();

    /// <summary><c>KV_CONTENT_URL</c>: the local content server every start updates from.</summary>
    public string? ContentUrl { get; init; }

    /// <summary><c>KV_VERSION_URL</c>: the version file, in place of the built-in address.</summary>
    public string? VersionUrl { get; init; }

    /// <summary><c>KV_PACKAGES_URL</c>: the base address of the catalogue and bundles.</summary>
    public string? PackagesUrl { get; init; }

    /// <summary><c>KV_GAME_SERVER</c>: the game server as "host:port".</summary>
    public string? GameServer { get; init; }

    /// <summary><c>KV_PING_URL</c>: the telemetry collector's latency probe.</summary>
    public string? PingUrl { get; init; }

    /// <summary><c>KV_DEBUG</c> set to 1: the whole log goes through.</summary>
    public bool Debug { get; init; }

    /// <summary><c>KV_TCP_DEFAULT_KEY</c>: the TCP payload key until the scripts choose one.</summary>
    public string? TcpDefaultKey { get; init; }

    /// <summary><c>KV_STORE_RECEIPT_KEY</c>: the key the store stand-in signs its receipts with.</summary>
    public string? StoreReceiptKey { get; init; }

    /// <summary><c>KV_LUA_CALL_LIMIT_MS</c>: the time one call into the scripts may run; 0 turns it off.</summary>
    public long? LuaCallLimitMs { get; init; }

    /// <summary><c>KV_LUA_MEMORY_LIMIT_MB</c>: the bound of the Lua heap; 0 turns it off.</summary>
    public long? LuaMemoryLimitMb { get; init; }

    /// <summary><c>KV_LUA_CPATH</c>: extra folders of Lua C modules, searched first.</summary>
    public IReadOnlyList<string> LuaCPath { get; init; } = [];

    /// <summary><c>KV_PLINKO_START_FORCE</c>: the first shot force of the Plinko shot-table run.</summary>
    public int? PlinkoStartForce { get; init; }

    /// <summary><c>DISPLAY</c> or <c>WAYLAND_DISPLAY</c> is set: a window can open.</summary>
    public bool HasDisplay { get; init; }

    /// <summary><c>PULSE_SERVER</c>: a sound server named outright.</summary>
    public string? PulseServer { get; init; }

    /// <summary><c>XDG_RUNTIME_DIR</c>: where a sound server's socket is found.</summary>
    public string? RuntimeDirectory { get; init; }
}
