using Kv.Client.Core;
using Kv.Client.Tests.Net;
using Kv.Client.Ui;
using Kv.DevServer.Game;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The default content against the dev server: sign-in, the switch to the session key, the
/// lobby texts, the echo button, script errors and a lost server.</summary>
[Collection(NetTestCollection.Name)]
public sealed class MainRoadTests
{
    private const ushort LoginReq = 1001;
    private const ushort EchoReq = 1005;

    private static Task<MainRoadSession> StartAsync() => MainRoadSession.StartToLobbyAsync();

    /// <summary>Clicks the lobby panel's echo button as the toolkit's input does: through the
    /// button's event listener.</summary>
    private static void ClickEcho(MainRoadSession session)
    {
        session.RunUntil("require('lobby').panel ~= nil", "the lobby panel");
        var panel = Assert.IsType<SceneObject>(session.Eval("require('lobby').panel"));
        Click(UITools.GetGameObject("EchoButton", panel)!);
    }

    private static void Click(SceneObject go) => UIEventListener.Get(go).onClick!(go);

    [Fact]
    public async Task SignInSwitchesToTheSessionKeyAndTheLobbyShowsTheServersTexts()
    {
        await using var session = await StartAsync();
        Assert.Equal("Guest-sample  10000 coins", session.PlayerLabel);
        // The lobby group arrives on demand; its panel's label then shows the same text.
        session.RunUntil("require('lobby').panel ~= nil", "the lobby panel");
        Assert.Equal("Guest-sample  10000 coins", session.Eval("LabelText.GetText(UITools.GetGameObject(require('lobby').PLAYER_LABEL, require('lobby').panel))"));

        ClickEcho(session);
        session.RunUntil("require('lobby').labels[require('lobby').ECHO_LABEL] ~= nil", "the echo answer");
        Assert.Equal("Server: hello #1", session.Eval("LabelText.GetText(UITools.GetGameObject(require('lobby').ECHO_LABEL, require('lobby').panel))"));

        var frames = session.Game.Received.Snapshot();
        var login = Assert.Single(frames, f => f.MessageId == LoginReq);
        Assert.Equal(new ReceivedFrame(LoginReq, false, true, 0), login);
        var afterSwitch = frames.SkipWhile(f => f.MessageId != LoginReq).Skip(1).ToList();
        Assert.Contains(afterSwitch, f => f.MessageId == EchoReq);
        // After the login answer every frame came encrypted and decrypted with the session key.
        Assert.All(afterSwitch, f => Assert.Equal((true, true, 1), (f.Encrypted, f.Readable, f.KeyGeneration)));

        // A clone of the panel holds its own reference to the template, given back when it goes.
        var template = Kv.Client.Update.AssetCache.Instance.byPath["Assets/Lobby/Templates/LobbyPanel.tpl"];
        int references = template.ReferenceCount;
        var copy = Assert.IsType<SceneObject>(session.Eval("UITools.CloneGameObject(require('lobby').panel, nil, 'LobbyCopy')"));
        Assert.Equal(references + 1, template.ReferenceCount);
        EngineObject.DestroyNow(copy);
        Assert.Equal(references, template.ReferenceCount);
    }

    [Fact]
    public async Task AScriptErrorIsLoggedWithItsTracebackAndTheClientGoesOn()
    {
        await using var session = await StartAsync();
        using var log = new LogCapture();
        var stray = new SceneObject("Stray");
        UITools.AddEvtArg(stray, "stray", UIEventKinds.Click);
        Click(stray);
        var error = Assert.Single(log.Errors, e => e.Contains("no handler for UI event", StringComparison.Ordinal));
        Assert.Contains("stack traceback", error);
        Assert.Contains("lobby:", error);

        ClickEcho(session);
        session.RunUntil("require('lobby').labels[require('lobby').ECHO_LABEL] == 'Server: hello #1'", "the echo answer");
    }

    [Fact]
    public async Task ALostServerReachesTheScriptAndItsReconnectSignsInAgain()
    {
        await using var session = await StartAsync();
        await session.StopGameAsync();
        session.RunUntil("require('lobby').state == 'waiting'", "the disconnect event");
        Assert.Equal("Disconnected", session.PlayerLabel);

        // A retry or two fails while the server is away; the next one after the restart gets in.
        session.StepUntil(() => (double)session.Eval("require('lobby').reconnects")! >= 1, "a retry");
        var restarted = session.RestartGame();
        session.RunUntil("require('lobby').state == 'lobby'", "the lobby again");
        Assert.Equal("Guest-sample  10000 coins", session.PlayerLabel);
        Assert.Contains(restarted.Received.Snapshot(), f => f.MessageId == LoginReq);

        ClickEcho(session);
        session.RunUntil("require('lobby').labels[require('lobby').ECHO_LABEL] == 'Server: hello #1'", "the echo after the reconnect");
        Assert.All(restarted.Received.Snapshot().Where(f => f.MessageId == EchoReq), f => Assert.True(f.Encrypted && f.Readable));
    }
}
