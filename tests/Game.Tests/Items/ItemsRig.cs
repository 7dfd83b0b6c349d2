using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game.Tests;

/// <summary>An item carrier with its two marks and ten pictures, built in code.</summary>
internal static class ItemsRig
{
    /// <summary>
    /// An unadded <see cref="Items"/> whose marks are children of <paramref name="parent"/> at the
    /// given positions and whose ten pictures are children of the carrier <paramref name="truc"/>.
    /// </summary>
    public static Items Carrier(Engine engine, SceneObject parent, SceneObject truc, Vector2 depart, Vector2 arrive)
    {
        SceneObject Mark(string name, Vector2 at)
        {
            SceneObject o = engine.CreateObject(name, parent);
            o.Rect.AnchoredPosition = at;
            return o;
        }

        SceneObject Picture(string name) => engine.CreateObject(name, truc, active: false);

        return new Items
        {
            Truc = truc,
            depart = Mark("depart", depart).Rect,
            arrive = Mark("arrive", arrive).Rect,
            oldPhone = Picture("oldPhone"),
            newPhone = Picture("newPhone"),
            splint = Picture("splint"),
            crutches = Picture("crutches"),
            pills = Picture("pills"),
            banana = Picture("banana"),
            stove = Picture("stove"),
            raviol = Picture("raviol"),
            brokenPhone = Picture("brokenPhone"),
            raveClosed = Picture("raveClosed"),
        };
    }

    /// <summary>An engine with one open scene holding a created carrier.</summary>
    public static (Engine Engine, Items Items) Build(Vector2 depart, Vector2 arrive)
    {
        var engine = new Engine(StageRig.Library());
        Scene scene = engine.Scenes.OpenNew("Items");
        SceneObject root = engine.CreateObject("Items", null, scene);
        SceneObject truc = engine.CreateObject("Truc", root, active: false);
        Items items = (Items)engine.AddComponent(root, Carrier(engine, root, truc, depart, arrive));
        return (engine, items);
    }

    /// <summary>The names of the active pictures on the carrier.</summary>
    public static string[] Shown(Items items) =>
        items.Truc.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();
}
