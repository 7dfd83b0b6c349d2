using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace WhatFate.Game;

/// <summary>One choice of a preference: what its row shows, and what the file holds for it.</summary>
/// <param name="Stored">A string, a bool or a number (double), as written in the file.</param>
public sealed record PreferenceChoice(string Label, object Stored);

/// <summary>
/// A preference the player can change: its key in the settings file, the label of its row in
/// the menu, its choices in the order the row's arrows step through them, and its default.
/// </summary>
public sealed class Preference
{
    public Preference(string key, string label, IReadOnlyList<PreferenceChoice> choices, int defaultIndex)
    {
        Key = key;
        Label = label;
        Choices = choices;
        DefaultIndex = defaultIndex;
    }

    public string Key { get; }
    public string Label { get; }
    public IReadOnlyList<PreferenceChoice> Choices { get; }
    public int DefaultIndex { get; }

    public static Preference OnOff(string key, string label, bool on) =>
        new(key, label, [new("Off", false), new("On", true)], on ? 1 : 0);

    /// <summary>Steps of ten per cent, from 0 to 100; the default is 100.</summary>
    public static Preference Volume(string key, string label)
    {
        var choices = new PreferenceChoice[VolumeSteps + 1];
        for (int i = 0; i <= VolumeSteps; i++)
        {
            choices[i] = new PreferenceChoice(i == 0 ? "Off" : $"{i * 100 / VolumeSteps}%", (double)i / VolumeSteps);
        }
        return new(key, label, choices, VolumeSteps);
    }

    public const int VolumeSteps = 10;

    public static float VolumeOf(int index) => (float)index / VolumeSteps;

    public static int VolumeIndex(float volume) =>
        float.IsFinite(volume) ? (int)MathF.Round(Math.Clamp(volume, 0f, 1f) * VolumeSteps) : VolumeSteps;

    /// <summary>What the file holds for a choice.</summary>
    public JsonNode? ToJson(int index) => Choices[index].Stored switch
    {
        bool b => JsonValue.Create(b),
        double d => JsonValue.Create(Math.Round(d, 3)),
        string s => JsonValue.Create(s),
        _ => null,
    };

    /// <summary>
    /// The choice a value of the file names, or null when it names none (a wrong type, an
    /// unknown word, a number outside the range). A number between two steps takes the nearer.
    /// </summary>
    public int? Read(JsonElement value)
    {
        if (Choices[0].Stored is double)
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double d) || !double.IsFinite(d)
                || d < (double)Choices[0].Stored - 1e-9 || d > (double)Choices[^1].Stored + 1e-9)
            {
                return null;
            }
            int best = 0;
            for (int i = 1; i < Choices.Count; i++)
            {
                if (Math.Abs((double)Choices[i].Stored - d) < Math.Abs((double)Choices[best].Stored - d))
                {
                    best = i;
                }
            }
            return best;
        }
        for (int i = 0; i < Choices.Count; i++)
        {
            bool match = Choices[i].Stored switch
            {
                bool b => value.ValueKind is JsonValueKind.True or JsonValueKind.False && value.GetBoolean() == b,
                string s => value.ValueKind == JsonValueKind.String && string.Equals(value.GetString(), s, StringComparison.Ordinal),
                _ => false,
            };
            if (match)
            {
                return i;
            }
        }
        return null;
    }

    /// <summary>The choices the file accepts, for a warning.</summary>
    public string Expected() => Choices[0].Stored switch
    {
        double => "a number from 0 to 1",
        bool => "true or false",
        _ => string.Join(", ", Choices.Select(c => Convert.ToString(c.Stored, CultureInfo.InvariantCulture))),
    };
}
