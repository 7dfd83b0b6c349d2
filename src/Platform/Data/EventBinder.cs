/*
 * Turns a JSON array of calls into an EventList in two passes. Read checks the shape of each
 * entry, puts a do-nothing placeholder in the list and queues a Bind in the shared deferred list,
 * which has to be run once the objects exist. Bind then finds the target, picks a method by
 * reflection and swaps the real call into the same slot. Problems are added to faults under the
 * entry's JSON path, and an entry that fails in Bind keeps its placeholder.
 */
using System.Reflection;
using System.Text.Json;

namespace WhatFate.Platform;

/// <summary>
/// Reads event lists (<c>[{ "target": PATH, "call": "Type.Operation", "arg": VALUE }]</c>) and
/// binds each entry to its operation once the whole tree exists. An operation is a public
/// method returning nothing, with no argument or one plain argument. A target (and an object
/// argument) may be relative to the object that holds the list: "." or "./Text".
/// </summary>
internal sealed class EventBinder(ValueConverters values, SceneFaults faults, List<Action> deferred,
    Func<string, SceneObject?, string, SceneObject?> find)
{
    /// <summary>
    /// Null is returned only when the value is not an array; an empty array gives an empty list.
    /// Malformed entries are reported and skipped, so the list can be shorter than the array.
    /// </summary>
    public EventList? Read(JsonElement v, string jp)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            faults.Add(jp, $"expected an array of calls ({{\"target\": PATH, \"call\": \"Type.Operation\", \"arg\": VALUE}}), found {SceneFaults.Kind(v)}");
            return null;
        }
        var list = new EventList();
        int i = 0;
        foreach (JsonElement entry in v.EnumerateArray())
        {
            // The index counts skipped entries too, so the path matches the position in the JSON,
            // while slot below counts only accepted entries.
            string at = $"{jp}[{i++}]";
            if (entry.ValueKind != JsonValueKind.Object)
            {
                faults.Add(at, $"expected a call object, found {SceneFaults.Kind(entry)}");
                continue;
            }
            // An unknown key is reported but does not stop the entry from being bound.
            foreach (JsonProperty p in entry.EnumerateObject())
            {
                if (p.Name is not ("target" or "call" or "arg"))
                {
                    faults.Add($"{at}.{p.Name}", "unknown key; expected target, call and arg");
                }
            }
            string? target = entry.TryGetProperty("target", out JsonElement te) && te.ValueKind == JsonValueKind.String ? te.GetString() : null;
            string? call = entry.TryGetProperty("call", out JsonElement ce) && ce.ValueKind == JsonValueKind.String ? ce.GetString() : null;
            // The last dot splits the name: "Type.Operation" has it at 4, giving "Type" and
            // "Operation". A missing call gives -1; ".Operation" (0) and "Type." (4, the last
            // character) are refused below.
            int dot = call?.LastIndexOf('.') ?? -1;
            if (target is null)
            {
                faults.Add($"{at}.target", "expected the path of the target object");
                continue;
            }
            if (call is null || dot <= 0 || dot == call.Length - 1)
            {
                faults.Add($"{at}.call", "expected \"Type.Operation\"");
                continue;
            }
            bool hasArg = entry.TryGetProperty("arg", out JsonElement arg);
            // A JsonElement is unusable once its document is disposed, so the deferred bind gets a
            // copy of its own.
            JsonElement argValue = hasArg ? arg.Clone() : default;
            string typeName = call[..dot], op = call[(dot + 1)..];
            // The entry is added now and bound after the tree exists, so the list keeps its order.
            int slot = list.Count;
            list.Add(call, static () => { });
            // Read now rather than inside the lambda, so relative paths resolve against the object
            // being read at this point.
            SceneObject? owner = values.Owner;
            deferred.Add(() => Bind(list, slot, target, owner, typeName, op, hasArg, argValue, at));
        }
        return list;
    }

    /// <summary>The operations scene data may call on a component: public methods returning nothing, with at most one plain argument.</summary>
    public static IEnumerable<MethodInfo> Operations(ComponentType type) =>
        type.Type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => !m.IsSpecialName && m.ReturnType == typeof(void) && m.DeclaringType != typeof(object)
                && m.GetParameters() is { } ps && (ps.Length == 0 || (ps.Length == 1 && ValueConverters.IsArgumentType(ps[0].ParameterType))))
            .OrderBy(m => m.Name, StringComparer.Ordinal);

    private void Bind(EventList list, int slot, string path, SceneObject? owner, string typeName, string op, bool hasArg, JsonElement arg, string jp)
    {
        SceneObject? obj = find(path, owner, $"{jp}.target");
        if (obj is null)
        {
            return;
        }
        object? target;
        MethodInfo[] methods;
        if (typeName == nameof(SceneObject))
        {
            target = obj;
            methods = typeof(SceneObject).GetMethods(BindingFlags.Public | BindingFlags.Instance);
        }
        else
        {
            // The match is on the exact class name, without namespace or base classes; the first
            // such component wins.
            Component? component = obj.Components.FirstOrDefault(c => c.GetType().Name == typeName);
            target = component;
            methods = component?.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance) ?? [];
        }
        if (target is null)
        {
            if (values.Incomplete(obj))
            {
                // A component of it could not be made: that fault is the one to mend.
                return;
            }
            faults.Add($"{jp}.call", $"the object '{path}' has no component {typeName}");
            return;
        }
        // The presence of "arg" decides, not its value: "arg": null still asks for the
        // one-argument form.
        int arity = hasArg ? 1 : 0;
        MethodInfo? method = methods.FirstOrDefault(m => m.Name == op && m.GetParameters().Length == arity && m.ReturnType == typeof(void));
        if (method is null)
        {
            faults.Add($"{jp}.call", methods.Any(m => m.Name == op)
                ? $"{typeName}.{op} takes {(hasArg ? "no argument" : "one argument")} (or returns a value)"
                : $"{typeName} has no operation '{op}'");
            return;
        }
        string description = $"{path}:{typeName}.{op}";
        if (!hasArg)
        {
            // A delegate closed over the target, so raising the event needs no reflection.
            list.Replace(slot, description, method.CreateDelegate<Action>(target));
            return;
        }
        Type pt = method.GetParameters()[0].ParameterType;
        // The method was picked from all public ones, not through Operations, so its parameter
        // type has to be tested here.
        if (!ValueConverters.IsArgumentType(pt))
        {
            faults.Add($"{jp}.call", $"{typeName}.{op} takes a {pt.Name}, which scene data cannot give");
            return;
        }
        if (pt == typeof(string) && arg.ValueKind == JsonValueKind.String && method.GetParameters()[0].IsDefined(typeof(SceneNameAttribute)))
        {
            values.CheckSceneName(arg.GetString()!, $"{jp}.arg");
        }
        // An object argument is a path, resolved with the same owner as the target, which is
        // possible only now that the tree exists.
        object? value = pt == typeof(SceneObject)
            ? arg.ValueKind == JsonValueKind.String
                ? find(arg.GetString()!, owner, $"{jp}.arg")
                : faults.Expected($"{jp}.arg", "the path of an object", arg)
            : values.ConvertValue(arg, pt, $"{jp}.arg");
        if (value is null)
        {
            return;
        }
        object?[] args = [value];
        // The argument is converted once and reused for every call. DoNotWrapExceptions lets an
        // operation's own exception through instead of a TargetInvocationException.
        list.Replace(slot, $"{description}({value})", () => method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null));
    }
}
