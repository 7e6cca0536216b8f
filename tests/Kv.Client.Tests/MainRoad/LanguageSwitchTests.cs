using Kv.Client.Tests.Net;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The sample's language switch against the dev server: every text the player reads changes
/// language (the lobby's labels and lines, the list, the dialogs, a game's bar and texts, the ad overlay,
/// the network check), and only the server's own texts (names, numbers) stay as they were.</summary>
[Collection(NetTestCollection.Name)]
public sealed class LanguageSwitchTests
{
    // Texts that read the same in both languages: the player's name, the game names kept as they are.
    private static readonly HashSet<string> SameInBoth = new(StringComparer.Ordinal) { "Guest-sample", "Plinko", "Pinko", "Crash", "" };

    private static SceneObject Panel(MainRoadSession session) => Assert.IsType<SceneObject>(session.Eval("require('lobby').panel"));

    private static string? Text(SceneObject root, string path) => LabelText.GetText(UITools.GetGameObject(path, root)!);

    /// <summary>The texts of the labels the player sees, by their path.</summary>
    private static Dictionary<string, string> Shown(SceneObject root)
    {
        var labels = new List<UILabel>();
        root.GetComponentsInChildren(labels);
        return labels.Where(l => l.SceneObject.ActiveInHierarchy).ToDictionary(l => UITools.GetGameObjectPath(l.SceneObject), l => l.text, StringComparer.Ordinal);
    }

    [Fact]
    public async Task Switching_the_language_changes_every_text_on_screen_but_the_servers_own()
    {
        Kv.Services.Billing.BillingBackEnd.Reset();
        try
        {
            await using var session = await MainRoadSession.StartToLobbyAsync();
            session.RunUntil("require('lobby').panel ~= nil", "the lobby panel");
            var panel = Panel(session);
            SampleGameTests.Click(session, "EchoButton");
            session.RunUntil("require('lobby').labels[require('lobby').ECHO_LABEL] ~= nil", "the echo answer");
            var english = Shown(panel);
            string coins() => session.Eval("string.format('%d', require('lobby').player.coins)") as string ?? "";
            Assert.Equal("Three-Ball Drop", english["LobbyPanel/Games/Game_dropball/Title"]);

            SampleGameTests.Click(session, "LanguageButton");
            var spanish = Shown(panel);
            Assert.Equal(english.Keys.Order(), spanish.Keys.Order());
            foreach (var (path, text) in english)
                if (!SameInBoth.Contains(text) && text != coins())
                    Assert.True(spanish[path] != text, $"{path} still reads '{text}' in Spanish");
            Assert.Equal($"Guest-sample  {coins()} monedas", spanish["LobbyPanel/Coins/Label"]);
            Assert.Equal("Servidor: hello #1", spanish["LobbyPanel/Answer"]);
            Assert.Equal("Caída de tres bolas", spanish["LobbyPanel/Games/Game_dropball/Title"]);

            // A dialog opened in Spanish: its title, message and buttons.
            SampleGameTests.Click(session, "ShopButton");
            session.RunUntil("require('lobby').purchases == 1 and require('sample.round').tips ~= nil", "the shop's dialog");
            var tips = Assert.IsType<SceneObject>(session.Eval("require('sample.round').tips"));
            Assert.Equal(("Tienda", "¡Tus monedas están en camino!", "Aceptar", "Cancelar"),
                (Text(tips, "Title"), Text(tips, "Message"), Text(tips, "OkButton/Label"), Text(tips, "CancelButton/Label")));
            SampleGameTests.Click(session, "TipsDialog/OkButton");

            // The rewarded ad's overlay names the ad for people, in Spanish.
            session.RunUntil("TopOnToolKit.HasAdReady(require('lobby').AD_PLACEMENT)", "a loaded ad");
            SampleGameTests.Click(session, "AdButton");
            session.StepUntil(() => Kv.Services.Ads.AdMediationSdk.OnScreen is not null, "the ad on screen");
            Assert.Equal("Vídeo con recompensa", Kv.Services.Ads.AdOverlayView.TitleOf(Kv.Services.Ads.AdMediationSdk.OnScreen!));
            Kv.Services.Ads.AdMediationSdk.CloseOnScreenAd();

            // A game's bar and its own texts.
            SampleGameTests.Click(session, "Games/Game_scratchcard");
            session.RunUntil("require('sample.round').state == 'betting'", "the bet bar");
            Assert.Equal(("Apuesta", "Jugar"), (Text(panel, "GameHud/BetBar/Title"), Text(panel, "GameHud/BetBar/PlayButton/Label")));
            SampleGameTests.PressPlay(session);
            session.RunUntil("require('sample.round').state == 'playing'", "the scratch card's round");
            Assert.Equal(("Rasca y gana", "Sala", coins() + " monedas", "¡Rasca la tarjeta!"),
                (Text(panel, "GameHud/Title"), Text(panel, "GameHud/BackButton/Label"), Text(panel, "GameHud/Balance"),
                 LabelText.GetText(SceneObject.Find("ScratchHint")!)));
            SampleGameTests.Click(session, "GameHud/BackButton");
            session.RunUntil("require('sample.round').state == 'idle'", "the lobby again");

            // The network check when the game server goes, then the switch back to English.
            await session.StopGameAsync();
            session.RunUntil("require('lobby').networkView ~= nil", "the network check");
            var check = Assert.IsType<SceneObject>(session.Eval("require('lobby').networkView"));
            Assert.Equal(("Comprobación de la red", "Reintentar"), (Text(check, "Title"), Text(check, "Buttons/Retry/Label")));
            SampleGameTests.Click(session, "LanguageButton");
            Assert.Equal(("Network check", "Retry"), (Text(check, "Title"), Text(check, "Buttons/Retry/Label")));
            var back = Shown(panel);
            Assert.Equal(("Lobby", "Disconnected", "Three-Ball Drop"),
                (back["LobbyPanel/Title/Label"], back["LobbyPanel/Coins/Label"], back["LobbyPanel/Games/Game_dropball/Title"]));
        }
        finally
        {
            Kv.Services.Billing.BillingBackEnd.Reset();
        }
    }
}
