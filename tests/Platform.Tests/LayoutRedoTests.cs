/*
 * Alters one thing in a small scene and compares the lists the layout keeps with those it makes
 * when told to list everything again. Each test builds a Fixture, lets UiLayout settle, notes its
 * Listing or Pass number, then changes objects found by name. The theory uses Listing to tell
 * whether everything was listed again; the fact asks PatchedSince which ranges of items were
 * redone.
 */
using System.Numerics;

namespace WhatFate.Platform.Tests;

/// <summary>
/// The layout pass redoes only what changed: after each change the list it keeps is the list a
/// whole new pass makes (items, layers, clips), and a change that keeps the same items does not
/// make the whole list again.
/// </summary>
public sealed class LayoutRedoTests
{
    private sealed class Fixture
    {
        public readonly Engine Engine = new(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        /// <summary>
        /// Keyed by the name given to Add, which overwrites: a second object with a used name would
        /// hide the first.
        /// </summary>
        public readonly Dictionary<string, SceneObject> O = new();

        /// <summary>
        /// The scene draws from nine images and five labels. Keep it well above four items, or the
        /// limit on a redone range in the second test would no longer tell a patch from a whole
        /// list.
        /// </summary>
        public Fixture()
        {
            Scene scene = Engine.Scenes.OpenNew("R");
            SceneObject canvas = Add("Canvas", null);
            canvas.Rect.AnchorMin = Vector2.Zero;
            canvas.Rect.AnchorMax = Vector2.One;
            canvas.Rect.SizeDelta = Vector2.Zero;
            Engine.AddComponent<UiLayer>(canvas);
            SceneObject card = Add("Card", canvas, image: true);
            Engine.AddComponent<PanelGroup>(card);
            Add("Face", card, image: true);
            Engine.AddComponent<Label>(Add("Name", card)).Text = "Lea";
            SceneObject badge = Add("Badge", card, image: true);
            Engine.AddComponent<UiLayer>(badge).DrawOrder = 5; // listed after everything, moved with the card
            Add("Star", badge, image: true);
            SceneObject list = Add("List", canvas);
            Engine.AddComponent<Stack>(list).Fit = true;
            foreach (string row in new[] { "A", "B", "C" })
            {
                Add(row, list, image: true);
            }
            SceneObject view = Add("View", canvas, image: true);
            view.Rect.SizeDelta = new Vector2(300, 200);
            SceneObject content = Add("Content", view);
            Engine.AddComponent<Stack>(content).Fit = true;
            Engine.AddComponent<ScrollView>(view).Content = content;
            for (int i = 0; i < 4; i++)
            {
                Engine.AddComponent<Label>(Add("Row" + i, content)).Text = "row " + i;
            }
            Add("Mover", canvas, image: true);
            _ = scene;
        }

        private SceneObject Add(string name, SceneObject? parent, bool image = false)
        {
            // Only a parentless object is given a scene, the last one opened, so OpenNew has to
            // run before the first Add.
            SceneObject o = Engine.CreateObject(name, parent, parent is null ? Engine.Scenes.Open[^1] : null);
            if (image)
            {
                Engine.AddComponent<Image>(o).Color = new Color(0.2f, 0.4f, 0.6f, 1f);
            }
            O[name] = o;
            return o;
        }
    }

    /// <summary>
    /// Each name must match a case of the switch in the test exactly: there is no default, so an
    /// unmatched name would try only the Mover's extra step. The flag is compared with whether
    /// Listing stayed the same.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        // change, whether the same items come out (then only the change is redone)
        { "move", true },
        { "scale card", true },
        { "turn face", true },
        { "colour", true },
        { "fade card part way twice", true },
        { "fade card out", false },
        { "rename", true },
        { "empty name", false },
        { "grow a stacked row", true },
        { "grow a scrolled row", true },
        { "scroll", true },
        { "move view", true },
        { "hide", false },
        { "high contrast", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_leaves_the_list_a_whole_pass_makes(string change, bool redoneInPlace)
    {
        var f = new Fixture();
        UiLayout layout = f.Engine.Layout;
        layout.Compute();
        if (change == "fade card part way twice")
        {
            f.O["Card"].GetComponent<PanelGroup>()!.Alpha = 0.6f; // a layer begins: listed whole
            layout.Compute();
        }
        // Taken after the preparing pass, so the whole listing caused by the first fade to 0.6 is
        // not counted against the second one to 0.3.
        long listing = layout.Listing;
        switch (change)
        {
            case "move": f.O["Mover"].Rect.AnchoredPosition = new Vector2(120, -40); break;
            case "scale card": f.O["Card"].Rect.LocalScale = new Vector3(1.5f, 1.5f, 1f); break;
            case "turn face": f.O["Face"].Rect.RotationDegrees = 30; break;
            case "colour": f.O["Star"].GetComponent<Image>()!.Color = new Color(1f, 0f, 0f, 0.5f); break;
            case "fade card part way twice": f.O["Card"].GetComponent<PanelGroup>()!.Alpha = 0.3f; break;
            case "fade card out": f.O["Card"].GetComponent<PanelGroup>()!.Alpha = 0f; break;
            case "rename": f.O["Name"].GetComponent<Label>()!.Text = "Steve"; break;
            case "empty name": f.O["Name"].GetComponent<Label>()!.Text = ""; break;
            case "grow a stacked row": f.O["A"].Rect.SizeDelta = new Vector2(100, 300); break;
            case "grow a scrolled row": f.O["Row1"].Rect.SizeDelta = new Vector2(100, 400); break;
            case "scroll": f.O["View"].GetComponent<ScrollView>()!.VerticalPosition = 0.25f; break;
            case "move view": f.O["View"].Rect.AnchoredPosition = new Vector2(-200, 300); break;
            case "hide": f.O["Face"].SetActive(false); break;
            case "high contrast":
                // Listing is read again once high contrast is in effect, so this row judges the
                // move after it: the move that is redone in place in the first row is expected to
                // list everything here.
                f.Engine.Accessibility.HighContrast = true;
                layout.Compute();
                listing = layout.Listing;
                f.O["Mover"].Rect.AnchoredPosition = new Vector2(120, -40);
                break;
        }
        // Twice over: a second change on top of the first, as frames follow one another.
        f.O["Mover"].Rect.AnchoredPosition += new Vector2(1, 1);
        // No Compute comes between the change and these reads, so reading must itself bring the
        // layout up to date. The arrays are copies; without them the comparison below could set a
        // list against itself.
        DrawItem[] items = [.. layout.Items];
        DrawGroup[] groups = [.. layout.Groups];
        RectF[] clips = [.. layout.Clips];
        Assert.Equal(redoneInPlace, layout.Listing == listing);

        // Makes the next reading list everything anew, so Listing has to be compared before this
        // call. For a row redone in place, the last assertion proves that the copies were held
        // against a new listing.
        f.Engine.MarkVisualChange();
        Assert.Equal(layout.Items, items);
        Assert.Equal(layout.Groups, groups);
        Assert.Equal(layout.Clips, clips);
        Assert.NotEqual(listing, layout.Listing);
    }

    [Fact]
    public void What_a_pass_redid_is_told_by_its_items_range()
    {
        var f = new Fixture();
        UiLayout layout = f.Engine.Layout;
        layout.Compute();
        long pass = layout.Pass;
        f.O["Mover"].Rect.AnchoredPosition = new Vector2(5, 5);
        f.O["B"].GetComponent<Image>()!.Color = Color.White;
        var ranges = new List<(int First, int End)>();
        Assert.True(layout.PatchedSince(pass, ranges));
        int mover = Index(layout, f.O["Mover"]), b = Index(layout, f.O["B"]);
        // A range stops before its End: First 5 and End 8 mean that items 5, 6 and 7 were redone.
        // The limit of four below leaves room for the three rows A, B and C of the stack.
        Assert.Contains(ranges, r => r.First <= mover && mover < r.End);
        // The stack around B is redone with it (its rows may move), nothing else.
        Assert.All(ranges, r => Assert.True(r.End - r.First <= 4));
        Assert.Contains(ranges, r => r.First <= b && b < r.End);

        // Read again from the new pass: nothing more; after a whole listing the old pass is not known.
        ranges.Clear();
        Assert.True(layout.PatchedSince(layout.Pass, ranges));
        Assert.Empty(ranges);
        f.O["Face"].SetActive(false);
        Assert.False(layout.PatchedSince(pass, ranges));
    }

    /// <summary>
    /// Takes the first item in list order whose Object is the same instance, or -1 when the object
    /// has none.
    /// </summary>
    private static int Index(UiLayout layout, SceneObject obj)
    {
        for (int i = 0; i < layout.Items.Count; i++)
        {
            if (ReferenceEquals(layout.Items[i].Object, obj))
            {
                return i;
            }
        }
        return -1;
    }
}
