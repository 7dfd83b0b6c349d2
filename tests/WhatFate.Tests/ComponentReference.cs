using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// Writes docs/components.md from the component registry: every component scene data may name,
/// its fields with their types and defaults, and the operations event lists may call, each with
/// the first paragraph of its doc comment.
/// </summary>
public static partial class ComponentReference
{
    public static string Write(ComponentRegistry registry)
    {
        var md = new StringBuilder();
        md.Append("""
            # Components

            Made from the component registry by `tools/components-doc.sh`; do not edit by hand (a
            test fails when this page and the code differ). Every component a scene file may name in
            `"type"`, the fields it may set on it (with their types and the value when left out), and
            the operations an event list may call with `"call": "Type.Operation"` (with `"arg"` for
            one taking a value). See `docs/engine.md` for the scene format.

            """);
        foreach (IGrouping<Assembly, ComponentType> group in registry.Components.GroupBy(c => c.Type.Assembly)
            .OrderBy(g => g.Key == typeof(Component).Assembly ? 0 : 1))
        {
            string title = group.Key == typeof(Component).Assembly ? "Engine components" : "Game components";
            md.Append("\n## ").Append(title).Append('\n');
            foreach (ComponentType type in group)
            {
                md.Append("\n### ").Append(type.Name).Append("\n\n");
                if (Summary(type.Type, "T:" + type.Type.FullName) is { } about)
                {
                    md.Append(about).Append("\n\n");
                }
                object? made = Make(type.Create);
                Fields(md, registry, type.Type, ComponentRegistry.Members(type.Type), made);
                Operations(md, type);
            }
        }
        var records = registry.Records.ToList();
        if (records.Count > 0)
        {
            md.Append("\n## Records\n\nObjects written inline in a field (or in an array of them).\n");
            foreach (RecordType record in records)
            {
                md.Append("\n### ").Append(record.Type.Name).Append("\n\n");
                if (Summary(record.Type, "T:" + record.Type.FullName) is { } about)
                {
                    md.Append(about).Append("\n\n");
                }
                Fields(md, registry, record.Type, ComponentRegistry.Members(record.Type), Make(record.Create));
            }
        }
        return md.ToString();
    }

    private static object? Make(Func<object> create)
    {
        try
        {
            return create();
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static void Fields(StringBuilder md, ComponentRegistry registry, Type owner, IEnumerable<(string Name, Type Type)> members, object? made)
    {
        var rows = members.Where(m => registry.CanFill(m.Type)).OrderBy(m => m.Name, StringComparer.Ordinal).ToList();
        if (rows.Count == 0)
        {
            md.Append("No fields.\n\n");
            return;
        }
        md.Append("| Field | Type | Default | |\n|---|---|---|---|\n");
        foreach ((string name, Type type) in rows)
        {
            MemberInfo member = (MemberInfo?)owner.GetField(name) ?? owner.GetProperty(name)!;
            string id = (member is FieldInfo ? "F:" : "P:") + member.DeclaringType!.FullName + "." + name;
            object? value = made is null ? null : member is FieldInfo f ? f.GetValue(made) : ((PropertyInfo)member).GetValue(made);
            md.Append($"| `{name}` | {Describe(type, registry)} | {Default(value, type)} | {Cell(Summary(member.DeclaringType, id))} |\n");
        }
        md.Append('\n');
    }

    private static void Operations(StringBuilder md, ComponentType type)
    {
        var ops = ComponentRegistry.Operations(type).ToList();
        if (ops.Count == 0)
        {
            return;
        }
        md.Append("Operations:\n\n");
        foreach (MethodInfo op in ops)
        {
            ParameterInfo[] ps = op.GetParameters();
            string arg = ps.Length == 0 ? "" : $"{ps[0].ParameterType.Name} {ps[0].Name}";
            string id = "M:" + op.DeclaringType!.FullName + "." + op.Name + (ps.Length == 0 ? "" : $"({ps[0].ParameterType.FullName})");
            string? about = Summary(op.DeclaringType, id);
            md.Append($"- `{type.Name}.{op.Name}({arg})`{(about is null ? "" : ": " + about)}\n");
        }
        md.Append('\n');
    }

    private static readonly Dictionary<Type, string> Words = new()
    {
        [typeof(bool)] = "true or false",
        [typeof(int)] = "whole number",
        [typeof(float)] = "number",
        [typeof(double)] = "number",
        [typeof(string)] = "string",
        [typeof(Vector2)] = "[x, y]",
        [typeof(Vector3)] = "[x, y, z]",
        [typeof(Color)] = "colour",
        [typeof(Sprite)] = "picture name",
        [typeof(AudioClip)] = "sound name",
        [typeof(EventList)] = "calls",
        [typeof(SceneObject)] = "object path",
        [typeof(RectTransform)] = "object path (its rect)",
    };

    /// <summary>A field's type in the words of the scene format.</summary>
    public static string Describe(Type t, ComponentRegistry registry)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return Describe(inner, registry);
        }
        if (Words.TryGetValue(t, out string? word))
        {
            return word;
        }
        if (typeof(Component).IsAssignableFrom(t))
        {
            return $"path of an object with {t.Name}";
        }
        if (t.IsEnum)
        {
            return "one of " + string.Join(", ", Enum.GetNames(t).Select(n => $"`{n}`"));
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return "array of " + Describe(t.GetGenericArguments()[0], registry);
        }
        return $"{t.Name} (record)";
    }

    private static string Default(object? value, Type type) => value switch
    {
        null => typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject) || type == typeof(RectTransform) ? "none" : "null",
        string s => s.Length == 0 ? "`\"\"`" : $"`\"{s.Replace("|", "\\|").Replace("\n", "\\n")}\"`",
        bool b => b ? "`true`" : "`false`",
        float f => $"`{f.ToString("R", CultureInfo.InvariantCulture)}`",
        double d => $"`{d.ToString("R", CultureInfo.InvariantCulture)}`",
        int i => $"`{i.ToString(CultureInfo.InvariantCulture)}`",
        Vector2 v => $"`[{F(v.X)}, {F(v.Y)}]`",
        Vector3 v => $"`[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]`",
        Color c => $"`[{F(c.R)}, {F(c.G)}, {F(c.B)}, {F(c.A)}]`",
        Enum e => $"`{e}`",
        EventList { Count: 0 } => "`[]`",
        ICollection { Count: 0 } => "`[]`",
        ICollection list => $"{list.Count} entries",
        Sprite s => $"`\"{s.Name}\"`",
        _ => "set by the code",
    };

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Cell(string? text) => text?.Replace("|", "\\|") ?? "";

    private static readonly Dictionary<Assembly, Dictionary<string, string>> Docs = new();

    /// <summary>The first paragraph of a member's doc comment as one line of Markdown, or null.</summary>
    private static string? Summary(Type? owner, string id)
    {
        if (owner is null)
        {
            return null;
        }
        Dictionary<string, string> docs;
        lock (Docs)
        {
            if (!Docs.TryGetValue(owner.Assembly, out docs!))
            {
                docs = new Dictionary<string, string>(StringComparer.Ordinal);
                string file = Path.ChangeExtension(owner.Assembly.Location, ".xml");
                if (File.Exists(file))
                {
                    foreach (XElement m in XDocument.Load(file).Descendants("member"))
                    {
                        if (m.Element("summary") is { } summary && m.Attribute("name")?.Value is { } name)
                        {
                            docs[name] = OneLine(summary);
                        }
                    }
                }
                Docs[owner.Assembly] = docs;
            }
        }
        return docs.GetValueOrDefault(id);
    }

    private static string OneLine(XElement summary)
    {
        var text = new StringBuilder();
        foreach (XNode node in summary.Nodes())
        {
            text.Append(node switch
            {
                XText t => t.Value,
                XElement { Name.LocalName: "see" or "seealso" } e => $"`{Short(e.Attribute("cref")?.Value ?? e.Attribute("langword")?.Value ?? "")}`",
                XElement { Name.LocalName: "c" or "paramref" or "typeparamref" } e => $"`{e.Value}{e.Attribute("name")?.Value}`",
                XElement e => e.Value,
                _ => "",
            });
        }
        string line = Spaces().Replace(text.ToString(), " ").Trim();
        return line;
    }

    private static string Short(string cref)
    {
        string name = cref.Contains(':') ? cref[(cref.IndexOf(':') + 1)..] : cref;
        int paren = name.IndexOf('(');
        if (paren >= 0)
        {
            name = name[..paren];
        }
        string[] parts = name.Split('.');
        return parts.Length >= 2 && char.IsUpper(parts[^1][0]) && char.IsUpper(parts[^2][0]) && cref.StartsWith("T:", StringComparison.Ordinal) is false
            ? $"{parts[^2]}.{parts[^1]}"
            : parts[^1];
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
