using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// Gives the travel stage's pictures the drawings of another place for a journey that starts in
/// one of <see cref="scenes"/> (the journey into the phone shows the phone's worlds and Steve
/// seen through the screen instead of the market and his window): the image at index i shows
/// sprite i once such a scene is open and the stage is transparent, and gets its own picture back
/// once none is and the stage has faded out: a journey keeps its drawings to its end, and the one
/// that arrives in such a scene (its stage fading out over it) keeps its own. The pharmacy journey,
/// which starts at the noon house, is drawn inside the pharmacy (its counter, its shelves) so that
/// the walk there and back ends where the pharmacy scene opens. It changes only the drawings:
/// which pictures a journey shows stays the journey's.
/// </summary>
public sealed class StageLook : Component
{
    /// <summary>The scenes whose journeys take these drawings.</summary>
    public List<string> scenes = new();

    /// <summary>The travel stage's panel group: the drawings change back only while it is transparent.</summary>
    public PanelGroup stage = null!;

    /// <summary>The stage's images to draw differently.</summary>
    public List<Image> images = new();

    /// <summary>The drawing for each image, by index.</summary>
    public List<Sprite> sprites = new();

    private Sprite?[] _own = [];
    private bool _applied;

    protected override void OnCreate() => _own = images.Select(i => i.Sprite).ToArray();

    protected override void OnUpdate(float dt)
    {
        bool here = false;
        // An index loop: this runs every frame, and enumerating an IReadOnlyList allocates.
        IReadOnlyList<Scene> open = Engine.Scenes.Open;
        for (int i = 0; i < open.Count; i++)
        {
            here |= scenes.Contains(open[i].Name);
        }
        if (here == _applied || stage.Alpha > 0f)
        {
            return;
        }
        _applied = here;
        for (int i = 0; i < images.Count && i < sprites.Count; i++)
        {
            images[i].Sprite = here ? sprites[i] : _own[i];
        }
    }
}
