using System.Runtime.CompilerServices;
using System.Text.Json;
using Kv.Packages.Loading;

namespace Kv.Client.Ui;

/// <summary>One frame of a flip-book animation: a sprite of the atlas and how long it shows.</summary>
public sealed class AnimPerFrameData
{
    public AnimPerFrameData() { }

    public AnimPerFrameData(string name, float delta)
    {
        Name = name;
        Delta = delta;
    }

    public string Name { get; set; } = string.Empty;
    public float Delta { get; set; }
}

/// <summary>A flip-book animation as its JSON describes it (the keys are the member names).</summary>
public sealed class FrameAnimation
{
    private static readonly ConditionalWeakTable<TextAsset, FrameAnimation> parsed = new();
    private static readonly JsonSerializerOptions options = new() { IncludeFields = true };

    public string Name { get; set; } = string.Empty;
    public int width { get; set; }
    public int height { get; set; }
    public float LoopInterval { get; set; }
    public bool IsLoop { get; set; }
    public int LoopTimes { get; set; }
    public bool EndRemove { get; set; }
    public List<AnimPerFrameData> Frames { get; set; } = new();

    /// <summary>The description of the text; a refusal names what is wrong.</summary>
    public static FrameAnimation Parse(string json)
    {
        FrameAnimation? animation;
        try
        {
            animation = JsonSerializer.Deserialize<FrameAnimation>(json, options);
        }
        catch (JsonException e)
        {
            throw new FormatException("not a valid frame animation: " + e.Message, e);
        }
        if (animation is null) throw new FormatException("not a valid frame animation: empty");
        animation.Frames ??= new();
        for (int i = 0; i < animation.Frames.Count; i++)
        {
            var frame = animation.Frames[i];
            if (frame is null || string.IsNullOrEmpty(frame.Name)) throw new FormatException($"frame {i} names no sprite");
            if (!(frame.Delta > 0f)) throw new FormatException($"frame {i} (\"{frame.Name}\") shows for {frame.Delta} s; it must be above 0");
        }
        return animation;
    }

    /// <summary>The description of the asset, read once per asset; each caller gets its own copy,
    /// since a playing animation counts its passes down on it.</summary>
    public static FrameAnimation FromAsset(TextAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!parsed.TryGetValue(asset, out var shared))
        {
            shared = Parse(asset.Text);
            parsed.AddOrUpdate(asset, shared);
        }
        return shared.Copy();
    }

    public FrameAnimation Copy()
    {
        var copy = (FrameAnimation)MemberwiseClone();
        return copy;
    }
}

/// <summary>Where a frame player stands.</summary>
public enum FramePlayState
{
    NoReady = 0,
    Ready = 1,
    Playing = 2,
    End = 3,
}
