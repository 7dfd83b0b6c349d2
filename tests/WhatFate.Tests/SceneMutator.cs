/*
 * Damages scene text through a chain of random edits, each applied to the result of the one
 * before. Mutate picks between a raw text edit and an edit of the parsed JSON tree, and falls back
 * to the text edit when the tree path returns null. The tree path parses afresh on each call,
 * lists the non-null nodes, alters one or two of them and writes the tree back as text. The only
 * state is read-only, and every choice is drawn from the caller's Random, so the same seed, text
 * and operation count repeat the same result.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace WhatFate.Tests;

/// <summary>
/// Breaks a scene file the way hands and tools do: cuts, deletes, duplicates or swaps stretches
/// of text, and in the JSON tree retypes, swaps, duplicates, removes and renames values.
/// </summary>
public static class SceneMutator
{
    /// <summary>
    /// Each entry must itself be valid JSON: the tree edit parses it where a JsonException is not
    /// caught, so a malformed entry would end the run.
    /// </summary>
    private static readonly string[] Pool =
    [
        "0", "-1", "1.5", "1e39", "-1e39", "2147483648", "\"\"", "\"x\"", "\"../x\"", "\"/etc/passwd\"", "\"Canvas\"",
        "\"Canvas/Panel\"", "\"#FFFFFF\"", "\"#12\"", "true", "false", "null", "[]", "{}", "[1, 2]", "[1, 2, 3, 4, 5]",
        "[\"a\", 1]", "{\"type\": \"Image\"}", "{\"name\": \"A\"}", "{\"target\": \"Canvas\", \"call\": \"SceneObject.SetActive\", \"arg\": true}",
    ];

    private static readonly JsonDocumentOptions Reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };

    public static string Mutate(string text, Random rng, int operations)
    {
        for (int i = 0; i < operations; i++)
        {
            // About one round in three goes straight to the text. Once a text edit has broken the
            // JSON, later rounds land here too through the null fallback.
            text = rng.Next(3) == 0 ? MutateText(text, rng) : TryMutateTree(text, rng) ?? MutateText(text, rng);
        }
        return text;
    }

    private static string MutateText(string text, Random rng)
    {
        // Text cut down to nothing or one character grows again from the pool, so later rounds
        // have something to work on.
        if (text.Length < 2)
        {
            return text + Pool[rng.Next(Pool.Length)];
        }
        // The stretch is 1 to 59 characters, clipped at the end of the text: with length 10 and a
        // = 7, len is at most 3.
        int a = rng.Next(text.Length), len = Math.Min(rng.Next(1, 60), text.Length - a);
        string span = text.Substring(a, len);
        switch (rng.Next(4))
        {
            case 0: return text[..a];
            case 1: return text.Remove(a, len);
            case 2: return text.Insert(rng.Next(text.Length), span);
            default:
                // The bound is the length left after removal, plus one, so the end is a possible
                // place too: moving "bc" within "abcdef" leaves "adef", and b runs from 0 to 4.
                int b = rng.Next(text.Length - len + 1);
                string removed = text.Remove(a, len);
                return removed.Insert(Math.Min(b, removed.Length), span);
        }
    }

    /// <summary>A tree mutation, or null when the text is no longer a tree the mutator can edit.</summary>
    private static string? TryMutateTree(string text, Random rng)
    {
        try
        {
            return MutateTree(text, rng);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return null; // duplicate keys and the like: the text mutations carry on
        }
    }

    private static string? MutateTree(string text, Random rng)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: Reading);
        }
        catch (JsonException)
        {
            return null;
        }
        // The JSON text null parses to a null reference, which leaves no node to pick.
        if (root is null)
        {
            return null;
        }
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        // Both picks may be the same node or the root. The root has no parent, so edits aimed at
        // it change nothing, though the text still comes back reformatted and without comments.
        JsonNode target = nodes[rng.Next(nodes.Count)];
        JsonNode other = nodes[rng.Next(nodes.Count)];
        switch (rng.Next(5))
        {
            case 0:
                Replace(target, JsonNode.Parse(Pool[rng.Next(Pool.Length)]));
                break;
            case 1:
                if (!IsAncestor(target, other) && !IsAncestor(other, target))
                {
                    // A node can have only one parent, so copies are swapped. Nested pairs are
                    // skipped because replacing the outer node would detach the inner one.
                    JsonNode? a = target.DeepClone(), b = other.DeepClone();
                    Replace(target, b);
                    Replace(other, a);
                }
                break;
            case 2:
                if (target.Parent is JsonArray array)
                {
                    array.Insert(rng.Next(array.Count + 1), target.DeepClone());
                }
                else if (target.Parent is JsonObject obj && !IsAncestor(target, other))
                {
                    // The copy keeps its own property name, overwriting a value already there; an
                    // array item or the root goes in as "extra".
                    obj[other.Parent is JsonObject ? other.GetPropertyName() : "extra"] = other.DeepClone();
                }
                break;
            case 3:
                if (target.Parent is JsonArray from)
                {
                    from.Remove(target);
                }
                else if (target.Parent is JsonObject owner)
                {
                    owner.Remove(target.GetPropertyName());
                }
                break;
            default:
                if (target.Parent is JsonObject renamed && other.Parent is JsonObject && other.GetPropertyName() is { } key
                    && !renamed.ContainsKey(key))
                {
                    // The name must be read before removal, which clears the parent; only then can
                    // the same node be attached under the new key.
                    string old = target.GetPropertyName();
                    renamed.Remove(old);
                    renamed[key] = target;
                }
                break;
        }
        return root.ToJsonString();
    }

    /// <summary>
    /// JSON nulls are null references here, so they are never picked, though they travel inside
    /// copied containers.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        switch (node)
        {
            case JsonObject o:
                foreach (KeyValuePair<string, JsonNode?> p in o)
                {
                    if (p.Value is not null)
                    {
                        Collect(p.Value, into);
                    }
                }
                break;
            case JsonArray a:
                foreach (JsonNode? item in a)
                {
                    if (item is not null)
                    {
                        Collect(item, into);
                    }
                }
                break;
        }
    }

    /// <summary>
    /// A node counts as its own ancestor, which also rules out picking the same node twice.
    /// </summary>
    private static bool IsAncestor(JsonNode maybeAncestor, JsonNode node)
    {
        for (JsonNode? p = node; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, maybeAncestor))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The replacement must have no parent yet, or the assignment throws; null writes a JSON null.
    /// </summary>
    private static void Replace(JsonNode node, JsonNode? with)
    {
        switch (node.Parent)
        {
            case JsonArray a:
                a[a.IndexOf(node)] = with;
                break;
            case JsonObject o:
                o[node.GetPropertyName()] = with;
                break;
        }
    }
}
