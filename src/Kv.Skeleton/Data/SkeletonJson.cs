/*
 * Turns skeleton JSON text into one SkeletonData object, failing on the first bad entry instead of
 * skipping it. ReadFile supplies a loader for atlas files and calls Read, which parses the text
 * and hands the root element to Build. Build goes through the sections in dependency order,
 * because skins, slots and animations refer to bones, slots, regions and events by name and need
 * them resolved to objects or list indices. ReadAnimation does the same for each animation, and
 * the small helpers at the end decide what a missing value means. No state is kept between calls.
 */
using System.Text.Json;
using Kv.Engine;

namespace Kv.Skeleton;

/// <summary>
/// Reads skeleton data from our JSON format:
/// <code>
/// { "name": "...", "atlases": ["page.atlas.json"],
///   "bones": [ { "name", "parent"?, "x", "y", "rotation", "scaleX", "scaleY", "length" } ],
///   "slots": [ { "name", "bone", "color": "RRGGBBAA"?, "attachment"? } ],
///   "skins": { "default": { "slot": { "attachment": { "region"?, "x", "y", "rotation", "scaleX", "scaleY", "width", "height" } } } },
///   "events": { "name": { "int", "float", "string" } },
///   "animations": { "name": { "duration"?,
///       "bones": { "bone": { "rotate": [ { "time", "angle" } ], "translate": [ { "time", "x", "y" } ], "scale": [ { "time", "x", "y" } ] } },
///       "slots": { "slot": { "color": [ { "time", "color" } ], "attachment": [ { "time", "name" } ] } },
///       "events": [ { "time", "name", "int"?, "float"?, "string"? } ] } } }
/// </code>
/// Bones list parents before children; rotations are degrees; rotate and translate keys are
/// offsets from the setup pose, scale keys multiply it. An animation lasts until its last key
/// unless "duration" says otherwise. Bad data raises <see cref="InvalidDataException"/>.
/// </summary>
public static class SkeletonJson
{
    /// <summary>Reads a skeleton file; its atlases are read from files beside it.</summary>
    public static SkeletonData ReadFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        // The file name without its extension serves as the name in error messages, and as the
        // skeleton's name when the JSON gives none.
        return Read(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path), name =>
        {
            var full = Path.GetFullPath(Path.Combine(folder, name));
            // GetFullPath has already resolved any ".." here, so a name that climbs out fails the
            // prefix test, while subfolders pass. The added separator matters: with the folder
            // /a/hero, the path /a/hero2/p.json would pass a test without it.
            if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new InvalidDataException($"atlas '{name}' lies outside the skeleton's folder");
            return Atlas.Load(full);
        });
    }

    /// <summary>Reads skeleton JSON; loadAtlas turns each atlas name into its atlas.</summary>
    public static SkeletonData Read(string json, string fallbackName, Func<string, Atlas> loadAtlas)
    {
        // Checked outside the try, so a missing loader surfaces as the caller's argument error and
        // is not reported as malformed data.
        ArgumentNullException.ThrowIfNull(loadAtlas);
        try
        {
            // The document is disposed on return. That is fine for the result, since Build takes
            // strings and numbers out of it and keeps no JsonElement.
            using var doc = JsonDocument.Parse(json);
            return Build(doc.RootElement, fallbackName, loadAtlas);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            // Only parse, lookup and conversion errors are wrapped, with the cause kept as inner
            // exception. An InvalidDataException thrown further down, or an I/O error from the
            // loader, is not in the filter and passes through with its own message.
            throw new InvalidDataException($"skeleton '{fallbackName}' is malformed: {e.Message}", e);
        }
    }

    /// <summary>
    /// Sections are fetched by property name, so their order in the file is free. Only "bones" is
    /// mandatory: GetProperty throws when it is absent, and Read turns that into
    /// InvalidDataException.
    /// </summary>
    private static SkeletonData Build(JsonElement root, string fallbackName, Func<string, Atlas> loadAtlas)
    {
        var name = Str(root, "name") ?? fallbackName;
        // The list order is also the search order for regions. The finished SkeletonData disposes
        // these atlases with itself, so loadAtlas must hand out atlases that may be disposed.
        var atlases = new List<Atlas>();
        if (root.TryGetProperty("atlases", out var atlasList))
            foreach (var a in atlasList.EnumerateArray()) atlases.Add(loadAtlas(a.GetString() ?? throw new InvalidDataException("atlas name missing")));

        var bones = new List<BoneData>();
        foreach (var b in root.GetProperty("bones").EnumerateArray())
        {
            var boneName = Required(b, "name");
            BoneData? parent = null;
            // Only bones already added are searched, so a parent's index is lower than its
            // child's, and a bone naming itself or a later bone is rejected. This rules out
            // cycles.
            if (Str(b, "parent") is { } parentName)
                parent = bones.Find(x => x.Name == parentName) ?? throw new InvalidDataException($"bone '{boneName}' names parent '{parentName}' before it is listed");
            if (bones.Exists(x => x.Name == boneName)) throw new InvalidDataException($"bone '{boneName}' is listed twice");
            // Index equals the position in the list, and bone timelines address bones by it, so
            // nothing may reorder the list afterwards.
            bones.Add(new BoneData
            {
                Name = boneName, Index = bones.Count, Parent = parent,
                X = Num(b, "x"), Y = Num(b, "y"), Rotation = Num(b, "rotation"),
                ScaleX = Num(b, "scaleX", 1f), ScaleY = Num(b, "scaleY", 1f), Length = Num(b, "length"),
            });
        }
        if (bones.Count == 0) throw new InvalidDataException("a skeleton needs at least one bone");

        var slots = new List<SlotData>();
        if (root.TryGetProperty("slots", out var slotList))
            foreach (var s in slotList.EnumerateArray())
            {
                var slotName = Required(s, "name");
                var boneName = Required(s, "bone");
                // The slot's index is its position in the file; skins and slot timelines refer to
                // it by that number. The attachment stays a plain name here and is not checked
                // against the skins.
                slots.Add(new SlotData
                {
                    Name = slotName, Index = slots.Count,
                    Bone = bones.Find(x => x.Name == boneName) ?? throw new InvalidDataException($"slot '{slotName}' is on unknown bone '{boneName}'"),
                    Color = ParseColor(Str(s, "color")), Attachment = Str(s, "attachment"),
                });
            }

        var skins = new Dictionary<string, Skin>(StringComparer.Ordinal);
        if (root.TryGetProperty("skins", out var skinList))
            foreach (var skinProperty in skinList.EnumerateObject())
            {
                var skin = new Skin(skinProperty.Name);
                foreach (var slotProperty in skinProperty.Value.EnumerateObject())
                {
                    var slot = slots.Find(x => x.Name == slotProperty.Name) ?? throw new InvalidDataException($"skin '{skin.Name}' names unknown slot '{slotProperty.Name}'");
                    foreach (var att in slotProperty.Value.EnumerateObject())
                    {
                        // The attachment's own key doubles as the region name, so "region" is
                        // needed only when the two differ.
                        var regionName = Str(att.Value, "region") ?? att.Name;
                        var region = FindRegion(atlases, regionName) ?? throw new InvalidDataException($"attachment '{att.Name}' uses region '{regionName}' that no atlas has");
                        // Size falls back to the region's pixels: over a 64 x 32 region, an
                        // attachment without "width" and "height" becomes 64 x 32 skeleton units,
                        // and giving only "width": 128 makes it 128 x 32.
                        skin.Add(slot.Index, new RegionAttachment
                        {
                            Name = att.Name, Region = region,
                            X = Num(att.Value, "x"), Y = Num(att.Value, "y"), Rotation = Num(att.Value, "rotation"),
                            ScaleX = Num(att.Value, "scaleX", 1f), ScaleY = Num(att.Value, "scaleY", 1f),
                            Width = Num(att.Value, "width", region.Width), Height = Num(att.Value, "height", region.Height),
                            Color = ParseColor(Str(att.Value, "color")),
                        });
                    }
                }
                skins[skin.Name] = skin;
            }

        var events = new Dictionary<string, EventData>(StringComparer.Ordinal);
        if (root.TryGetProperty("events", out var eventList))
            foreach (var e in eventList.EnumerateObject())
                events[e.Name] = new EventData { Name = e.Name, Int = (int)Num(e.Value, "int"), Float = Num(e.Value, "float"), String = Str(e.Value, "string") };

        var animations = new Dictionary<string, Motion>(StringComparer.Ordinal);
        if (root.TryGetProperty("animations", out var animList))
            foreach (var a in animList.EnumerateObject())
                animations[a.Name] = ReadAnimation(a.Name, a.Value, bones, slots, events);

        return new SkeletonData
        {
            Name = name, Bones = bones, Slots = slots, Skins = skins, Events = events, Animations = animations, Atlases = atlases,
        };
    }

    private static Motion ReadAnimation(string name, JsonElement a, List<BoneData> bones, List<SlotData> slots, Dictionary<string, EventData> events)
    {
        var timelines = new List<Timeline>();
        // Running maximum of key times over bone timelines, slot timelines and events; it becomes
        // the duration when none is given.
        float end = 0f;
        if (a.TryGetProperty("bones", out var boneTimelines))
            foreach (var bp in boneTimelines.EnumerateObject())
            {
                var bone = bones.Find(x => x.Name == bp.Name) ?? throw new InvalidDataException($"animation '{name}' names unknown bone '{bp.Name}'");
                foreach (var tl in bp.Value.EnumerateObject())
                {
                    var keys = tl.Value.EnumerateArray().ToArray();
                    var times = Times(keys, ref end);
                    // A missing component takes the value that leaves the setup pose unchanged: 0
                    // for the rotate and translate offsets, 1 for the scale factors. A scale key
                    // with only "x": 2 therefore doubles x and keeps y.
                    timelines.Add(tl.Name switch
                    {
                        "rotate" => new RotateTimeline(bone.Index, times, keys.Select(k => Num(k, "angle")).ToArray()),
                        "translate" => new TranslateTimeline(bone.Index, times, keys.Select(k => Num(k, "x")).ToArray(), keys.Select(k => Num(k, "y")).ToArray()),
                        "scale" => new ScaleTimeline(bone.Index, times, keys.Select(k => Num(k, "x", 1f)).ToArray(), keys.Select(k => Num(k, "y", 1f)).ToArray()),
                        _ => throw new InvalidDataException($"animation '{name}': unknown bone timeline '{tl.Name}'"),
                    });
                }
            }
        if (a.TryGetProperty("slots", out var slotTimelines))
            foreach (var sp in slotTimelines.EnumerateObject())
            {
                var slot = slots.Find(x => x.Name == sp.Name) ?? throw new InvalidDataException($"animation '{name}' names unknown slot '{sp.Name}'");
                foreach (var tl in sp.Value.EnumerateObject())
                {
                    var keys = tl.Value.EnumerateArray().ToArray();
                    var times = Times(keys, ref end);
                    // A color key without "color" means white, and an attachment key without
                    // "name" puts null in the timeline.
                    timelines.Add(tl.Name switch
                    {
                        "color" => new ColorTimeline(slot.Index, times, keys.Select(k => ParseColor(Str(k, "color"))).ToArray()),
                        "attachment" => new AttachmentTimeline(slot.Index, times, keys.Select(k => Str(k, "name")).ToArray()),
                        _ => throw new InvalidDataException($"animation '{name}': unknown slot timeline '{tl.Name}'"),
                    });
                }
            }
        var fired = new List<SkeletonEvent>();
        if (a.TryGetProperty("events", out var eventKeys))
            foreach (var k in eventKeys.EnumerateArray())
            {
                var eventName = Required(k, "name");
                var data = events.TryGetValue(eventName, out var d) ? d : throw new InvalidDataException($"animation '{name}' fires unknown event '{eventName}'");
                var time = Num(k, "time");
                end = MathF.Max(end, time);
                // Presence decides for the numbers, so a key can override with 0: if the event
                // declares "int": 5, a key with "int": 0 fires 0 and a key without it fires 5.
                // Keys may be listed in any order, since Motion sorts them by time.
                fired.Add(new SkeletonEvent
                {
                    Data = data, Time = time,
                    Int = k.TryGetProperty("int", out _) ? (int)Num(k, "int") : data.Int,
                    Float = k.TryGetProperty("float", out _) ? Num(k, "float") : data.Float,
                    String = Str(k, "string") ?? data.String,
                });
            }
        // With a last rotate key at 1.2 and an event at 1.5 the duration is 1.5, but "duration": 1
        // makes it 1 even though keys lie beyond it. Motion raises a negative value to 0.
        var duration = a.TryGetProperty("duration", out _) ? Num(a, "duration") : end;
        return new Motion(name, duration, timelines, fired);
    }

    /// <summary>
    /// Takes the last key as the latest, so the keys of a timeline must be listed in ascending
    /// time. An empty list leaves end as it was.
    /// </summary>
    private static float[] Times(JsonElement[] keys, ref float end)
    {
        var times = keys.Select(k => Num(k, "time")).ToArray();
        if (times.Length > 0) end = MathF.Max(end, times[^1]);
        return times;
    }

    /// <summary>
    /// The first atlas in list order wins when several have a region of this name.
    /// </summary>
    private static AtlasRegion? FindRegion(List<Atlas> atlases, string name)
    {
        foreach (var atlas in atlases)
            if (atlas.FindRegion(name) is { } region) return region;
        return null;
    }

    private static string Required(JsonElement e, string property) =>
        Str(e, property) ?? throw new InvalidDataException($"'{property}' is missing");

    /// <summary>
    /// An absent property, a JSON null and a value of another kind all give null, which lets
    /// callers chain a fallback with ?? or throw through Required.
    /// </summary>
    private static string? Str(JsonElement e, string property) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The fallback covers an absent property, a JSON null and an element that is not an object. A
    /// value of another kind, such as "12" in quotes, makes GetSingle throw, which Read reports as
    /// malformed.
    /// </summary>
    private static float Num(JsonElement e, string property, float fallback = 0f)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(property, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        var value = v.GetSingle();
        // A number too large for a float, such as 1e50, can come back as infinity instead of an
        // error, and would then spread through the pose calculations.
        if (!float.IsFinite(value)) throw new InvalidDataException($"'{property}' is not a finite number");
        return value;
    }

    /// <summary>
    /// No text means white, which leaves colours unchanged when they are multiplied together for
    /// drawing; text that does not parse is an error, not white.
    /// </summary>
    private static Color ParseColor(string? text)
    {
        if (text is null) return Color.White;
        return Color.TryParseHex(text, out var c) ? c : throw new InvalidDataException($"'{text}' is not an RRGGBB or RRGGBBAA colour");
    }
}
