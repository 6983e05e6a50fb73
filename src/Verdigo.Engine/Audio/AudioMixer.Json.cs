/*
 * Turns JSON text into a complete AudioMixer in one pass: groups first, then parameters, then
 * snapshots. That order is required, because a parameter looks up its group and a snapshot looks
 * up its parameters by name. The Add methods do the duplicate checks and the clamping, and the
 * catch at the end rewraps their exceptions. The mixer is returned unregistered; Get stores it
 * under the requested name.
 */
using System.Text.Json;

namespace Verdigo.Engine;

public sealed partial class AudioMixer
{
    /// <summary>
    /// Reads a mixer from JSON:
    /// <code>
    /// { "name": "Main",
    ///   "groups": [ { "name": "Master" }, { "name": "SFX", "parent": "Master" } ],
    ///   "parameters": [ { "name": "SFXVolume", "group": "SFX", "control": "volume", "value": 0, "exposed": true } ],
    ///   "snapshots": [ { "name": "Quiet", "values": { "SFXVolume": -20 } } ] }
    /// </code>
    /// The first group is the master group; every other names a parent listed before it (the master group when
    /// it names none). "control" is "volume" (decibels, the default), "pitch" or "mute"; "exposed" defaults to true.
    /// A snapshot's missing values are the parameters' defaults. Errors throw <see cref="InvalidDataException"/>.
    /// </summary>
    public static AudioMixer FromJson(string json)
    {
        try
        {
            // Elements read from the document are valid only until it is disposed, so the mixer
            // takes just strings, numbers and flags from them.
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var mixerName = Text(root, "name") ?? throw new InvalidDataException("An audio mixer needs a \"name\".");
            var groups = Array(root, "groups");
            if (groups.Count == 0) throw new InvalidDataException($"The mixer {mixerName} has no groups.");
            var masterName = Text(groups[0], "name") ?? throw new InvalidDataException($"The mixer {mixerName}: a group without a name.");
            var mixer = new AudioMixer(mixerName, masterName);
            // The constructor has already made the first group the master, so a "parent" on that
            // entry is ignored.
            foreach (var g in groups.Skip(1))
            {
                var groupName = Text(g, "name") ?? throw new InvalidDataException($"The mixer {mixerName}: a group without a name.");
                var parentName = Text(g, "parent");
                // The throw belongs to the lookup alone. FindGroup sees only groups already added,
                // so a forward reference fails and no cycle can form.
                var parent = parentName is null ? mixer.masterGroup : mixer.FindGroup(parentName)
                    ?? throw new InvalidDataException($"The mixer {mixerName}: the group {groupName} names the parent {parentName}, which is not listed before it.");
                mixer.AddGroup(groupName, parent);
            }
            foreach (var p in Array(root, "parameters"))
            {
                var parameterName = Text(p, "name") ?? throw new InvalidDataException($"The mixer {mixerName}: a parameter without a name.");
                var groupName = Text(p, "group") ?? mixer.masterGroup.name;
                var group = mixer.FindGroup(groupName) ?? throw new InvalidDataException($"The mixer {mixerName}: the parameter {parameterName} names the unknown group {groupName}.");
                var control = (Text(p, "control") ?? "volume") switch
                {
                    "volume" => MixerControl.Volume,
                    "pitch" => MixerControl.Pitch,
                    "mute" => MixerControl.Mute,
                    var other => throw new InvalidDataException($"The mixer {mixerName}: the parameter {parameterName} has the unknown control \"{other}\" (volume, pitch or mute)."),
                };
                // Neutral values: a pitch factor of 1, 0 dB (gain 1), or a mute below the 0.5 that
                // silences a group.
                var fallback = control == MixerControl.Pitch ? 1f : 0f;
                var value = p.TryGetProperty("value", out var v) ? v.GetSingle() : fallback;
                var exposed = !p.TryGetProperty("exposed", out var e) || e.GetBoolean();
                mixer.AddParameter(parameterName, group, control, value, exposed);
            }
            foreach (var s in Array(root, "snapshots"))
            {
                var snapshotName = Text(s, "name") ?? throw new InvalidDataException($"The mixer {mixerName}: a snapshot without a name.");
                var values = new Dictionary<string, float>();
                if (s.TryGetProperty("values", out var vs))
                {
                    // A name listed twice keeps its last value. AddSnapshot clamps afterwards, so
                    // a volume of -100 is stored as -80.
                    foreach (var entry in vs.EnumerateObject()) values[entry.Name] = entry.Value.GetSingle();
                }
                mixer.AddSnapshot(snapshotName, values);
            }
            return mixer;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // Covers malformed JSON, values of the wrong kind, and duplicate or unknown names
            // refused by the Add methods. The InvalidDataExceptions thrown above do not match the
            // filter and keep their own message.
            throw new InvalidDataException("Not a readable audio mixer: " + e.Message, e);
        }
    }

    /// <summary>
    /// Null for a missing property, a JSON null or a non-object element; a number or other kind
    /// makes GetString throw.
    /// </summary>
    private static string? Text(JsonElement e, string property) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out var v) ? v.GetString() : null;

    /// <summary>
    /// Only a missing property gives an empty list; a present value that is not an array, even
    /// null, throws.
    /// </summary>
    private static List<JsonElement> Array(JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) ? v.EnumerateArray().ToList() : new List<JsonElement>();
}
