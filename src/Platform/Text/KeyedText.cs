namespace WhatFate.Platform.Text;

/// <summary>
/// A keyed text of a scene file, as the loader found it: where it is (<see cref="JsonPath"/>),
/// its key, the English the file gives beside it, the object whose component holds it, and the
/// record or component and field that receive it (a line of a conversation, a label's text).
/// </summary>
public sealed record KeyedText(string JsonPath, string Key, string English, SceneObject Owner, object Target, string Field)
{
    public static bool IsKey(string key) =>
        key.Length is > 0 and <= 80 && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');
}
