/*
 * Loads atlases and textures through a package manager opened over a plain folder, and checks what
 * is shared and what is given back. Each test case runs in its own instance with its own temporary
 * root: the constructor resets the engine loop and starts App there, Open puts downloads beside
 * it, and Dispose undoes the process-wide state. Release is judged by loading the texture once
 * more and reading its reference count.
 */
using Kv.Client.Tests.MainRoad;
using Kv.Client.Update;
using Kv.Engine;
using Kv.Packages;
using Kv.Packages.Loading;
using Kv.Packages.Storage;
using Kv.Toolkit;

namespace Kv.Client.Tests.Update;

/// <summary>Atlases and textures named by templates in the packages reach the toolkit's widgets.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class ToolkitAssetLoaderTests : IDisposable
{
    private const string LobbyTemplate = "Assets/Lobby/Templates/LobbyPanel.tpl";
    private const string AtlasTexture = "Assets/UI/Atlas/Common.png";
    private readonly string root = Path.Combine(Path.GetTempPath(), "kv-toolkit-assets-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock clock = new();

    public ToolkitAssetLoaderTests()
    {
        EngineLoop.Reset(clock);
        App.Initialize(new AppOptions { DataRoot = Path.Combine(root, "data") });
    }

    private PackageManager Open(string assets) => SimulatedPackages.Open(Path.Combine(root, "downloads"), assets);

    [Fact]
    public void The_lobby_template_gets_its_atlas_sprites_and_banner_texture_and_gives_them_back()
    {
        using var packages = Open(Path.Combine(MainRoadSession.RepositoryRoot, "content"));
        var template = packages.Load(LobbyTemplate, typeof(object)).As<ObjectTemplate>()!;
        var resolver = new PackageAssetResolver(packages);
        var lobby = template.Instantiate(null, resolver);

        var coin = lobby.Transform.Find("Coins")!.GetComponent<UISprite>()!;
        var button = lobby.Transform.Find("EchoButton")!.GetComponent<UISprite>()!;
        var banner = lobby.Transform.Find("Banner")!.GetComponent<UITexture>()!;
        Assert.Same(coin.atlas, button.atlas);
        // A missing sprite gives null here, so the comparison fails instead of throwing. The
        // expected rectangle ends at 2 + 32 = 34 across and 38 + 32 = 70 down, inside the 72 by 72
        // texture.
        Assert.Equal(new[] { 2, 38, 32, 32 }, coin.atlas!.GetSprite("coin") is { } s ? new[] { s.x, s.y, s.width, s.height } : null);
        Assert.NotNull(button.atlas!.GetSprite("button"));
        var atlasTexture = coin.atlas.texture!;
        Assert.Equal((72, 72), (atlasTexture.Width, atlasTexture.Height));
        Assert.Equal((512, 128), (banner.mainTexture!.Width, banner.mainTexture.Height));
        // The coin widget is 48 by 48 though its sprite is 32 by 32: the widget's size does not
        // come from the sprite.
        Assert.Equal((48, 48, 512, 128), (coin.width, coin.height, banner.width, banner.height));

        // The atlas holds the one reference to its texture: giving back the template's assets unloads it.
        resolver.ReleaseAll();
        // A frame runs before the check, so an unload put off until the frame also counts.
        EngineLoop.Step();
        Assert.False(atlasTexture.IsAlive);
        // The one reference is this load's own; a leaked one would make it 2.
        Assert.Equal(1, packages.Load(AtlasTexture, typeof(Texture2D)).ReferenceCount);
    }

    [Theory]
    [InlineData("""{"sprites": []}""", "names no \"texture\"")]
    [InlineData("""{"texture": "Assets/missing.png", "sprites": []}""", "missing.png")]
    [InlineData("""{"texture": "Assets/a.png"}""", "\"sprites\"")]
    [InlineData("""{"texture": "Assets/a.png", "sprites": [{"x": 0}]}""", "is not valid")]
    [InlineData("""{"texture": "Assets/a.png", "sprites": [ """, "not valid JSON")]
    public void A_bad_atlas_fails_its_load_and_keeps_no_texture(string json, string message)
    {
        var assets = Path.Combine(root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Assets"));
        // A real image, so that in the cases naming a.png the atlas text is the only fault.
        File.WriteAllBytes(Path.Combine(assets, "Assets", "a.png"), File.ReadAllBytes(Path.Combine(MainRoadSession.RepositoryRoot, "content", AtlasTexture)));
        File.WriteAllText(Path.Combine(assets, "Assets", "bad.atlas"), json);
        using var packages = Open(assets);

        var error = Assert.Throws<PackageException>(() => packages.Load("Assets/bad.atlas", typeof(IUIAtlas)));
        Assert.Contains(message, error.Message);
        Assert.Equal(1, packages.Load("Assets/a.png", typeof(Texture2D)).ReferenceCount);
    }

    public void Dispose()
    {
        KvVersionManager.Packages = null;
        EngineLoop.Reset();
        try
        {
            // DirectoryNotFoundException is an IOException, so a root that was never created is
            // passed over too.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
