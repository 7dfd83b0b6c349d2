using System.Numerics;

namespace WhatFate.Platform;

public enum DrawKind { Image, Text }

/// <summary>
/// One thing to draw, in reference units with y up: the object's rectangle in its own space
/// (<see cref="Local"/>) placed on the screen by <see cref="World"/>; the colour already carries
/// the opacity of every panel group above it.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    public SceneObject Object;
    public Matrix3x2 World;
    public RectF Local;
    public Color Color;
    public Sprite? Sprite;
    public bool PreserveAspect;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public float LineSpacing;
    public FontFamily Family;

    /// <summary>High contrast: the text is drawn on an opaque dark box (<see cref="Accessibility.BoxColor"/>) around its lines.</summary>
    public bool Backdrop;

    /// <summary>Index into <see cref="UiLayout.Clips"/>, or -1 when not clipped.</summary>
    public int Clip;
}

/// <summary>
/// A panel group drawn as one layer: its items are <see cref="UiLayout.Items"/> from
/// <see cref="First"/> up to (not including) <see cref="End"/>, each with the group's
/// <see cref="Alpha"/> in its colour already; a renderer that can draws them at that alpha
/// divided out and then lays the layer down at <see cref="Alpha"/>, or as its group's
/// <see cref="PanelGroup.FadeFrom"/> says when <see cref="FadeFrom"/> has some opacity.
/// </summary>
public readonly record struct DrawGroup(int First, int End, float Alpha, Color FadeFrom = default)
{
    /// <summary>
    /// How many times its alpha a solid fade's layer is laid down at, up to 1: opaque from a
    /// sixteenth of the way in, so for most of the fade nothing behind shows through it and the
    /// wash alone carries the fade; its first sixteenth keeps its edge from popping.
    /// </summary>
    public const float SolidCover = 16f;

    /// <summary>The opacity the layer is laid down at: its alpha, or for a solid fade <see cref="SolidCover"/> times that up to 1.</summary>
    public float Cover => FadeFrom.A > 0f ? MathF.Min(1f, SolidCover * Alpha) : Alpha;

    /// <summary>How much of <see cref="FadeFrom"/> a solid fade washes its picture with (0 at full opacity).</summary>
    public float Wash => FadeFrom.A > 0f ? FadeFrom.A * (1f - Alpha) : 0f;
}

/// <summary>
/// The layout pass: places every active object on the 1080 x 1920 reference screen, multiplies
/// opacities down the tree and lists what to draw in draw order (layers by draw order, then
/// scene order, then hierarchy order). Tests read it without drawing; the pointer uses it to
/// find targets. It reruns only when something visual changed, and then only for what changed:
/// a change of one object's rectangle, colour, opacity or text (<see cref="Engine.MarkChanged"/>)
/// places and lists again that object and what lies below it, in their places in the list, as
/// long as the same items come out (an item that appears or goes, an object shown or hidden, a
/// scene opened, high contrast: the whole list is made again). What such a pass changed is
/// kept for the window (<see cref="PatchedSince"/>), so it compares only those items.
/// </summary>
public sealed class UiLayout
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;
    public static readonly RectF Screen = new(0, 0, ReferenceWidth, ReferenceHeight);

    private readonly Engine _engine;
    private readonly List<DrawItem> _items = new();
    private readonly List<RectF> _clips = new();
    private readonly List<DrawGroup> _groups = new();
    private readonly List<(SceneObject Obj, int Clip)> _targets = new();
    private readonly List<(SceneObject Root, int Order, int Sequence)> _layers = new();
    private long _version = -1;

    // Redoing only what changed: the objects touched since the last pass, the whole listing they
    // were placed in, and where a redo writes before its items are checked and put in place.
    private readonly List<SceneObject> _touched = new();
    private readonly List<DrawItem> _redo = new();
    private readonly List<SceneObject> _innerLayers = new();
    private readonly List<(DrawGroup Group, SceneObject Owner)> _owners = new();
    private List<DrawItem> _out;
    private long _listing;
    private long _listedStructure = -1;
    private bool _redoing, _redoFailed;

    // The ranges of items that passes since the last whole listing wrote again, by pass.
    private readonly List<(long Pass, int First, int End)> _patched = new();
    private long _pass, _patchedFloor;

    internal UiLayout(Engine engine)
    {
        _engine = engine;
        _out = _items;
    }

    /// <summary>Counts the whole listings made: between two, every item keeps its place in <see cref="Items"/>.</summary>
    public long Listing { get { Compute(); return _listing; } }

    /// <summary>The number of the last pass that wrote items again in their places (it grows across listings).</summary>
    public long Pass { get { Compute(); return _pass; } }

    /// <summary>
    /// Adds the ranges of items (first, end) that passes after pass <paramref name="since"/> of
    /// this listing wrote again; false when those passes are no longer all known (the caller
    /// then compares the whole list). Ranges may overlap and come in no order.
    /// </summary>
    public bool PatchedSince(long since, List<(int First, int End)> into)
    {
        Compute();
        if (since < _patchedFloor)
        {
            return false;
        }
        for (int i = _patched.Count - 1; i >= 0 && _patched[i].Pass > since; i--)
        {
            into.Add((_patched[i].First, _patched[i].End));
        }
        return true;
    }

    /// <summary>
    /// An object's rectangle or look changed: the next pass redoes it. Past a quarter of the list
    /// the whole listing is made again, which costs no more.
    /// </summary>
    internal void Touch(SceneObject obj)
    {
        if (obj.Touched || _listedStructure != _engine.StructureVersion)
        {
            return;
        }
        if (_touched.Count > 64 + _items.Count / 4)
        {
            _listedStructure = -1;
            return;
        }
        obj.Touched = true;
        _touched.Add(obj);
    }

    public IReadOnlyList<DrawItem> Items { get { Compute(); return _items; } }

    /// <summary>
    /// The panel groups to draw as one layer, by their items in <see cref="Items"/>: groups whose
    /// opacity is below 1 with more than one item, so that what overlaps inside them (a face over
    /// a door) does not show through while they fade. Ordered by first item, outer groups first.
    /// </summary>
    public IReadOnlyList<DrawGroup> Groups { get { Compute(); return _groups; } }
    public IReadOnlyList<RectF> Clips { get { Compute(); return _clips; } }

    /// <summary>
    /// Drops what the last pass listed, so objects of unloaded scenes are not held here until
    /// the next pass; the scene loader calls it after every unload.
    /// </summary>
    internal void Forget()
    {
        _items.Clear();
        _groups.Clear();
        _clips.Clear();
        _targets.Clear();
        _layers.Clear();
        _owners.Clear();
        _innerLayers.Clear();
        _redo.Clear();
        ForgetTouched();
        _version = -1;
        _listedStructure = -1;
    }

    private void ForgetTouched()
    {
        foreach (SceneObject obj in _touched)
        {
            obj.Touched = false;
        }
        _touched.Clear();
    }

    /// <summary>Brings the layout up to date with the scenes; cheap when nothing changed.</summary>
    public void Compute()
    {
        if (_version == _engine.VisualVersion)
        {
            return;
        }
        bool redone = _listedStructure == _engine.StructureVersion && Redo();
        _version = _engine.VisualVersion;
        if (!redone)
        {
            ListAll();
        }
    }

    /// <summary>Places and lists everything again.</summary>
    private void ListAll()
    {
        ForgetTouched();
        _listing++;
        _listedStructure = _engine.StructureVersion;
        _patched.Clear();
        _patchedFloor = _pass;
        _owners.Clear();
        _items.Clear();
        _groups.Clear();
        _clips.Clear();
        _targets.Clear();
        _layers.Clear();
        int sequence = 0;
        Place(_engine.Scenes.Kept, ref sequence);
        // Index loops here and below: enumerating an IReadOnlyList allocates, and this runs every drawn frame.
        IReadOnlyList<Scene> open = _engine.Scenes.Open;
        for (int i = 0; i < open.Count; i++)
        {
            Place(open[i], ref sequence);
        }
        _layers.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        foreach ((SceneObject root, _, _) in _layers)
        {
            Emit(root, root, InitialClip(root), surface: -1, depth: 0);
        }
        // Inner groups were listed before the groups around them.
        _owners.Sort(static (a, b) => a.Group.First != b.Group.First ? a.Group.First.CompareTo(b.Group.First) : b.Group.End.CompareTo(a.Group.End));
        for (int i = 0; i < _owners.Count; i++)
        {
            _groups.Add(_owners[i].Group);
            _owners[i].Owner.ListedGroup = i;
        }
        _owners.Clear();
    }

    /// <summary>
    /// Redoes the objects touched since the last pass in their places; false when the list must be
    /// made whole (high contrast darkens surfaces across the list; an item would come or go; an
    /// object never listed changed).
    /// </summary>
    private bool Redo()
    {
        if (_engine.Accessibility.HighContrast)
        {
            return false;
        }
        _pass++;
        _redoing = true;
        _redoFailed = false;
        try
        {
            for (int i = 0; i < _touched.Count && !_redoFailed; i++)
            {
                SceneObject obj = _touched[i];
                if (obj.Destroyed || !obj.ActiveInHierarchy)
                {
                    continue; // its change shows nowhere
                }
                // A stack places its children by their heights, and a scroll view its content by
                // its height: their change moves the stack's or the view's other children.
                SceneObject root = obj;
                while (root.Parent is { } p && (p.Stack is not null || p.ScrollView is not null))
                {
                    root = p;
                }
                if (!Covered(root))
                {
                    Place(root);
                }
            }
        }
        finally
        {
            _redoing = false;
            _out = _items;
            ForgetTouched();
        }
        return !_redoFailed;
    }

    /// <summary>True when an object above this one is touched too: redoing it redoes this one.</summary>
    private static bool Covered(SceneObject obj)
    {
        for (SceneObject? o = obj.Parent; o is not null; o = o.Parent)
        {
            if (o.Touched)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Places an object and what lies below it from its parent's last placing, and lists them again in their places.</summary>
    private void Place(SceneObject root)
    {
        if (root.ListedIn != _listing)
        {
            _redoFailed = true;
            return;
        }
        SceneObject? p = root.Parent;
        int sequence = 0;
        _innerLayers.Clear();
        PlaceTree(root, p?.WorldMatrix ?? Matrix3x2.Identity, p?.LocalRect ?? Screen, p?.WorldAlpha ?? 1f,
            p?.WorldBlocksInput ?? true, p?.WorldInteractable ?? true, ref sequence, isRoot: p is null, float.NaN, float.NaN);
        ListAgain(root);
        // Layers inside it are listed elsewhere in the list: each again in its own place.
        for (int i = 0; i < _innerLayers.Count && !_redoFailed; i++)
        {
            ListAgain(_innerLayers[i]);
        }
    }

    /// <summary>Lists an object again as the last listing did, and puts its items in their places if they are the same things.</summary>
    private void ListAgain(SceneObject obj)
    {
        if (obj.ListedIn != _listing || obj.ListedLayerRoot is null || (ReferenceEquals(obj, obj.ListedLayerRoot) && obj.ListedClip >= 0))
        {
            // Never listed, or a layer clipped by a scroll view around it: its clip is made with the listing.
            _redoFailed = true;
            return;
        }
        _redo.Clear();
        _out = _redo;
        Emit(obj, obj.ListedLayerRoot, obj.ListedClip, surface: -1, depth: 0);
        _out = _items;
        int first = obj.ItemsFirst;
        if (_redoFailed || _redo.Count != obj.ItemsEnd - first)
        {
            _redoFailed = true;
            return;
        }
        for (int k = 0; k < _redo.Count; k++)
        {
            DrawItem was = _items[first + k];
            if (!ReferenceEquals(was.Object, _redo[k].Object) || was.Kind != _redo[k].Kind)
            {
                _redoFailed = true;
                return;
            }
        }
        for (int k = 0; k < _redo.Count; k++)
        {
            _items[first + k] = _redo[k];
        }
        if (_redo.Count == 0)
        {
            return;
        }
        // Ranges of one pass that meet are kept as one (a crowd of neighbours fading together).
        int last = _patched.Count - 1;
        if (last >= 0 && _patched[last].Pass == _pass && _patched[last].End >= first && _patched[last].First <= obj.ItemsEnd)
        {
            (long pass, int f, int e) = _patched[last];
            _patched[last] = (pass, Math.Min(f, first), Math.Max(e, obj.ItemsEnd));
        }
        else
        {
            _patched.Add((_pass, first, obj.ItemsEnd));
        }
        if (_patched.Count > MaxPatched)
        {
            // Long since read, or never: the oldest half goes, and whoever has not read them compares everything.
            _patchedFloor = _patched[MaxPatched / 2 - 1].Pass;
            _patched.RemoveRange(0, MaxPatched / 2);
        }
    }

    private const int MaxPatched = 4096;

    /// <summary>The screen rectangle (reference units, y up) that an object covers, as an axis-aligned box.</summary>
    public RectF Bounds(SceneObject obj)
    {
        Compute();
        return Aabb(obj.WorldMatrix, obj.LocalRect);
    }

    /// <summary>The opacity an object is drawn with: the product of the panel groups above it.</summary>
    public float Opacity(SceneObject obj)
    {
        Compute();
        return obj.WorldAlpha;
    }

    /// <summary>The topmost input target under a point whose panel groups all block input, or null.</summary>
    public SceneObject? Raycast(Vector2 point)
    {
        Compute();
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            (SceneObject obj, int clip) = _targets[i];
            if (!obj.WorldBlocksInput)
            {
                continue;
            }
            if (clip >= 0 && !_clips[clip].Contains(point))
            {
                continue;
            }
            if (Matrix3x2.Invert(obj.WorldMatrix, out Matrix3x2 inverse) && obj.LocalRect.Contains(Vector2.Transform(point, inverse)))
            {
                return obj;
            }
        }
        return null;
    }

    /// <summary>
    /// True when another input target that blocks input is drawn above <paramref name="obj"/> at
    /// the point (the object's own children do not count).
    /// </summary>
    internal bool IsCovered(SceneObject obj, Vector2 point)
    {
        Compute();
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            (SceneObject target, int clip) = _targets[i];
            for (SceneObject? o = target; o is not null; o = o.Parent)
            {
                if (ReferenceEquals(o, obj))
                {
                    return false;
                }
            }
            if (!target.WorldBlocksInput || (clip >= 0 && !_clips[clip].Contains(point)))
            {
                continue;
            }
            if (Matrix3x2.Invert(target.WorldMatrix, out Matrix3x2 inverse) && target.LocalRect.Contains(Vector2.Transform(point, inverse)))
            {
                return true;
            }
        }
        return false;
    }

    private void Place(Scene scene, ref int sequence)
    {
        IReadOnlyList<SceneObject> roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            SceneObject root = roots[i];
            _layers.Add((root, root.Layer?.DrawOrder ?? 0, sequence++));
            PlaceTree(root, Matrix3x2.Identity, Screen, 1f, true, true, ref sequence, isRoot: true, float.NaN, float.NaN);
        }
    }

    /// <param name="stackedY">Where a stack puts the pivot's y in the parent's space, or NaN when the object is not stacked.</param>
    /// <param name="stackedX">Where a grid (a stack of columns) puts the pivot's x, or NaN.</param>
    private void PlaceTree(SceneObject obj, Matrix3x2 parentWorld, RectF parentRect, float parentAlpha,
        bool parentBlocks, bool parentInteractable, ref int sequence, bool isRoot, float stackedY, float stackedX)
    {
        RectTransform r = obj.Rect;
        Vector2 pivot = r.PivotInParent(parentRect);
        if (!float.IsNaN(stackedY))
        {
            pivot.Y = stackedY;
        }
        if (!float.IsNaN(stackedX))
        {
            pivot.X = stackedX;
        }
        Vector2 parentSize = new(parentRect.Width, parentRect.Height);
        obj.LocalRect = r.LocalRect(parentSize);
        if (obj.Stack is { Fit: true })
        {
            float height = Height(obj, parentSize);
            obj.LocalRect = new RectF(obj.LocalRect.X, -r.Pivot.Y * height, obj.LocalRect.Width, height);
        }
        Matrix3x2 local = Matrix3x2.CreateTranslation(pivot + obj.ScrollOffset);
        bool calm = obj.Calm is not null && _engine.Accessibility.ReduceMotion;
        if (r.RotationDegrees != 0f && !calm)
        {
            local = Matrix3x2.CreateRotation(r.RotationDegrees * MathF.PI / 180f) * local;
        }
        if (r.LocalScale.X != 1f || r.LocalScale.Y != 1f)
        {
            Vector2 scale = new(r.LocalScale.X, r.LocalScale.Y);
            if (calm)
            {
                float most = obj.Calm!.maxScale;
                scale = Vector2.Clamp(scale, new Vector2(-most), new Vector2(most));
            }
            local = Matrix3x2.CreateScale(scale.X, scale.Y) * local;
        }
        obj.WorldMatrix = local * parentWorld;
        PanelGroup? g = obj.PanelGroup;
        obj.WorldAlpha = parentAlpha * (g?.Alpha ?? 1f);
        obj.WorldBlocksInput = parentBlocks && (g?.BlocksInput ?? true);
        obj.WorldInteractable = parentInteractable && (g?.Interactable ?? true);
        if (!isRoot && obj.Layer is not null && obj.ActiveSelf)
        {
            if (_redoing)
            {
                _innerLayers.Add(obj);
            }
            else
            {
                _layers.Add((obj, obj.Layer.DrawOrder, sequence++));
            }
        }
        ScrollView? scroll = obj.ScrollView;
        Stack? stack = obj.Stack;
        Vector2 size = new(obj.LocalRect.Width, obj.LocalRect.Height);
        float top = obj.LocalRect.YMax - (stack?.Padding ?? 0f);
        int columns = stack?.Columns ?? 1, placed = 0;
        float cell = columns > 1 ? (obj.LocalRect.Width - (columns - 1) * stack!.Spacing) / columns : 0f, rowHeight = 0f;
        for (int i = 0; i < obj.Children.Count; i++)
        {
            SceneObject child = obj.Children[i];
            if (!child.ActiveSelf)
            {
                continue;
            }
            child.ScrollOffset = scroll is not null && ReferenceEquals(scroll.Content, child)
                ? new Vector2(0, ScrollDistance(obj, child) * (1f - scroll.VerticalPosition))
                : Vector2.Zero;
            float stacked = float.NaN, gridX = float.NaN;
            if (stack is not null)
            {
                float height = Height(child, size);
                if (columns > 1)
                {
                    // A grid: a new row begins under the highest child of the one before.
                    int column = placed++ % columns;
                    if (column == 0 && placed > 1)
                    {
                        top -= rowHeight + stack.Spacing;
                        rowHeight = 0f;
                    }
                    rowHeight = MathF.Max(rowHeight, height);
                    float width = child.Rect.Size(size).X;
                    gridX = obj.LocalRect.X + column * (cell + stack.Spacing) + cell / 2 + (child.Rect.Pivot.X - 0.5f) * width;
                    stacked = top - (1f - child.Rect.Pivot.Y) * height;
                }
                else
                {
                    stacked = top - (1f - child.Rect.Pivot.Y) * height;
                    top -= height + stack.Spacing;
                }
            }
            PlaceTree(child, obj.WorldMatrix, obj.LocalRect, obj.WorldAlpha, obj.WorldBlocksInput, obj.WorldInteractable, ref sequence, false, stacked, gridX);
        }
    }

    /// <summary>
    /// An object's height in a parent of that size: its rectangle's, or for a fitting stack what
    /// its active children take with its spacing and its padding above and below.
    /// </summary>
    public static float Height(SceneObject obj, Vector2 parentSize)
    {
        Vector2 size = obj.Rect.Size(parentSize);
        if (obj.Stack is not { Fit: true } stack)
        {
            return size.Y;
        }
        float height = 2 * stack.Padding, rowHeight = 0f;
        int shown = 0, rows = 0;
        for (int i = 0; i < obj.Children.Count; i++)
        {
            SceneObject child = obj.Children[i];
            if (child.ActiveSelf)
            {
                // A grid's row is as high as its highest child.
                rowHeight = MathF.Max(rowHeight, Height(child, size));
                if (++shown % stack.Columns == 0)
                {
                    height += rowHeight;
                    rowHeight = 0f;
                    rows++;
                }
            }
        }
        if (shown % stack.Columns != 0)
        {
            height += rowHeight;
            rows++;
        }
        return height + Math.Max(0, rows - 1) * stack.Spacing;
    }

    /// <summary>How far the content of a scroll view can move: its height (a fitting stack's as its children make it) beyond the view's.</summary>
    public static float ScrollDistance(SceneObject view, SceneObject content)
    {
        float contentHeight = Height(content, new Vector2(view.LocalRect.Width, view.LocalRect.Height));
        return MathF.Max(0f, contentHeight - view.LocalRect.Height);
    }

    private int InitialClip(SceneObject layerRoot)
    {
        // A layer inside a scroll view stays clipped by it.
        int clip = -1;
        for (SceneObject? p = layerRoot.Parent; p is not null; p = p.Parent)
        {
            if (p.ScrollView is not null)
            {
                RectF box = Aabb(p.WorldMatrix, p.LocalRect);
                _clips.Add(box);
                clip = _clips.Count - 1;
                break;
            }
        }
        return clip;
    }

    /// <summary>
    /// Lists an object and its children. <paramref name="surface"/> is the item of the nearest
    /// picture or rectangle around the object that text can stand on (its colour at least half opaque, not
    /// the whole screen), or -1: with high contrast, a label on a surface is drawn light and its
    /// surface dark in its own shape (a card, a pill, a round button); a label on no surface (on
    /// the art) gets the dark box around its lines. <paramref name="depth"/> counts the surfaces
    /// around that one: a pill on a card is drawn a raised shade lighter than the card.
    /// </summary>
    private void Emit(SceneObject obj, SceneObject layerRoot, int clip, int surface, int depth)
    {
        if (!obj.ActiveSelf || (!ReferenceEquals(obj, layerRoot) && obj.Layer is not null))
        {
            return;
        }
        if (ReferenceEquals(obj, layerRoot) && !obj.ActiveInHierarchy)
        {
            return;
        }
        List<DrawItem> items = _out;
        int groupStart = items.Count;
        if (!_redoing)
        {
            obj.ListedIn = _listing;
            obj.ListedLayerRoot = layerRoot;
            obj.ListedClip = clip;
            obj.ListedGroup = -1;
            obj.OwnClip = -1;
            obj.ItemsFirst = groupStart;
        }
        Image? image = obj.Image;
        if (image is not null)
        {
            if (image.RaycastTarget && !_redoing)
            {
                _targets.Add((obj, clip));
            }
            float a = image.Color.A * obj.WorldAlpha;
            if (a > 0.001f)
            {
                // Under high contrast a picture with a look of its own for it is drawn in that look.
                Sprite? sprite = _engine.Accessibility.HighContrast && image.Sprite?.HighContrast is { } own ? own : image.Sprite;
                items.Add(new DrawItem
                {
                    Kind = DrawKind.Image, Object = obj, World = obj.WorldMatrix, Local = obj.LocalRect,
                    Color = image.Color.WithAlpha(a), Sprite = sprite, PreserveAspect = image.PreserveAspect, Clip = clip,
                });
                if (image.Color.A >= 0.5f && !CoversScreen(obj))
                {
                    depth = surface >= 0 ? depth + 1 : 0;
                    surface = items.Count - 1;
                }
            }
        }
        if (surface < 0 && _engine.Accessibility.HighContrast && obj.GetComponent<OneTextBox>() is not null
            && OneBox(obj) is { } oneBox)
        {
            items.Add(oneBox);
            depth = 0;
            surface = items.Count - 1;
        }
        Label? label = obj.Label;
        if (label is not null && label.Text.Length > 0)
        {
            float a = label.Color.A * obj.WorldAlpha;
            bool highContrast = _engine.Accessibility.HighContrast;
            if (a > 0.001f)
            {
                // A surface drawn in its own high contrast look is dark already.
                if (highContrast && surface >= 0 && (items[surface].Object.Image is not { } drawn || ReferenceEquals(items[surface].Sprite, drawn.Sprite)))
                {
                    DrawItem under = items[surface];
                    under.Color = Accessibility.Darkened(under.Object.Image?.Color ?? Color.White, raised: depth > 0).WithAlpha(under.Color.A);
                    items[surface] = under;
                }
                items.Add(new DrawItem
                {
                    Kind = DrawKind.Text, Object = obj, World = obj.WorldMatrix, Local = obj.LocalRect,
                    Color = (highContrast ? Accessibility.TextColor : label.Color).WithAlpha(a), Text = label.Text,
                    FontSize = label.FontSize * Grown(obj, label), Align = label.Alignment, LineSpacing = label.LineSpacing, Family = label.FontFamily,
                    Clip = clip, Backdrop = highContrast && surface < 0,
                });
            }
        }
        int childClip = clip;
        if (obj.ScrollView is not null)
        {
            RectF box = Aabb(obj.WorldMatrix, obj.LocalRect);
            box = clip >= 0 ? box.Intersect(_clips[clip]) : box;
            if (!_redoing)
            {
                _clips.Add(box);
                obj.OwnClip = _clips.Count - 1;
            }
            else if (obj.OwnClip >= 0)
            {
                _clips[obj.OwnClip] = box; // the view moved: its clip goes with it
            }
            else
            {
                _redoFailed = true;
            }
            childClip = obj.OwnClip;
        }
        for (int i = 0; i < obj.Children.Count; i++)
        {
            Emit(obj.Children[i], layerRoot, childClip, surface, depth);
        }
        // A panel group part way through a fade, over more than one thing: drawn as one layer.
        bool layer = obj.PanelGroup is { Alpha: < 1f and > 0f } && items.Count - groupStart >= 2;
        if (!_redoing)
        {
            obj.ItemsEnd = items.Count;
            if (layer)
            {
                _owners.Add((new DrawGroup(groupStart, items.Count, obj.PanelGroup!.Alpha, obj.PanelGroup.FadeColour(_engine.Accessibility.HighContrast)), obj));
            }
        }
        else if (layer != obj.ListedGroup >= 0)
        {
            _redoFailed = true; // a layer begins or ends: the groups are listed again
        }
        else if (layer)
        {
            _groups[obj.ListedGroup] = _groups[obj.ListedGroup] with { Alpha = obj.PanelGroup!.Alpha, FadeFrom = obj.PanelGroup.FadeColour(_engine.Accessibility.HighContrast) };
        }
    }

    /// <summary>
    /// High contrast's one box around the lines of every text drawn inside <paramref name="obj"/>
    /// (<see cref="OneTextBox"/>), padded as a text's own box is; null when none is drawn.
    /// </summary>
    private DrawItem? OneBox(SceneObject obj)
    {
        RectF? all = null;
        float alpha = 0f, padding = 0f;
        var lines = new List<RectF>();
        foreach (SceneObject o in Texts(obj))
        {
            Label label = o.Label!;
            float a = label.Color.A * o.WorldAlpha;
            if (a <= 0.001f)
            {
                continue;
            }
            float size = label.FontSize * Grown(o, label);
            Func<string, float> width = _engine.Accessibility.MeasureText is { } measure
                ? line => measure(line, size, label.FontFamily)
                : _ => o.LocalRect.Width;
            lines.Clear();
            TextBlock.Lines(label.Text, o.LocalRect, label.Alignment, size, label.LineSpacing, width, lines);
            foreach (RectF line in lines)
            {
                RectF r = Aabb(o.WorldMatrix, line);
                all = all is { } u ? Union(u, r) : r;
            }
            alpha = MathF.Max(alpha, a);
            padding = MathF.Max(padding, size * Accessibility.BoxPadding);
        }
        if (all is not { } box)
        {
            return null;
        }
        return new DrawItem
        {
            Kind = DrawKind.Image, Object = obj, World = Matrix3x2.Identity, Clip = -1,
            Local = new RectF(box.X - padding, box.Y - padding, box.Width + 2 * padding, box.Height + 2 * padding),
            Color = Accessibility.BoxColor.WithAlpha(alpha),
        };
    }

    private static IEnumerable<SceneObject> Texts(SceneObject obj)
    {
        foreach (SceneObject child in obj.Children)
        {
            if (!child.ActiveSelf || child.Layer is not null || child.Image is { Color.A: >= 0.5f })
            {
                continue; // a text on a card or a pill stands on that
            }
            if (child.Label is { Text.Length: > 0 })
            {
                yield return child;
            }
            foreach (SceneObject inner in Texts(child))
            {
                yield return inner;
            }
        }
    }

    private static RectF Union(RectF a, RectF b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    /// <summary>
    /// The scale a label's letters are drawn at: the player's text scale, or less when its widest
    /// line would then be wider than its box (never less than 1). Only the width limits it: a
    /// text typed into its box grows line by line, and its letters must not shrink as it does.
    /// </summary>
    private float Grown(SceneObject obj, Label label)
    {
        float scale = _engine.Accessibility.TextScale;
        if (scale <= 1f || _engine.Accessibility.MeasureText is not { } measure)
        {
            return scale;
        }
        float width = obj.LocalRect.Width;
        float widest = 0f;
        foreach (string line in label.Text.Split('\n'))
        {
            if (line.Length > 0)
            {
                widest = MathF.Max(widest, measure(line.Replace('\u00A0', ' ').Replace('\u202F', ' '), label.FontSize, label.FontFamily));
            }
        }
        if (widest > 0f && width > 0f)
        {
            scale = MathF.Min(scale, width / widest);
        }
        return MathF.Max(1f, scale);
    }

    /// <summary>A background or a shade: most of the screen, never a surface for text.</summary>
    private static bool CoversScreen(SceneObject obj)
    {
        RectF box = Aabb(obj.WorldMatrix, obj.LocalRect).Intersect(Screen);
        return box.Width * box.Height >= 0.95f * ReferenceWidth * ReferenceHeight;
    }

    public static RectF Aabb(Matrix3x2 m, RectF r)
    {
        Vector2 a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        Vector2 b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        Vector2 c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        Vector2 d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
