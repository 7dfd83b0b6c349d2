/*
 * Builds a scene object by object and then drives it without input or a window. The constructor
 * resets the game state, makes the engine and scene, creates the mood view, panels, dialogs and
 * story view, and adds AppGroup last, since its fields take references to what came before. Time
 * moves only when Frames, Seconds or SecondsUntilCanAct step the engine by the fixed Step. AtBase,
 * AtSubCat and AtConfirm each run the one before and return the fixture, so a test can chain from
 * a new fixture straight to the screen it needs.
 */
using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game.Tests.App;

/// <summary>
/// A small app built in code: every object AppGroup reaches, two categories with their lists,
/// three greetings, a quit window and a story view. Runs at a fixed step.
/// </summary>
internal sealed class AppFixture
{
    public readonly Engine Engine;
    /// <summary>
    /// Length of one frame in seconds: the default 125 frames a second gives 0.008.
    /// </summary>
    public readonly float Step;
    public readonly AppGroup App;
    public readonly MoodUI Mood;
    public readonly DialogUI Box;
    public readonly Scene Scene;
    public readonly SceneObject Root;
    /// <summary>
    /// ListA is the list that AtSubCat opens; ListB is reached through the category on Special.
    /// </summary>
    public readonly SceneObject ListA, ListB, QuitWindow, StoryScreen, Special, CategoriesBlock;
    public readonly Dialog[] Greetings = new Dialog[3];
    public readonly Dialog SecondGreeting, SpecialGreeting, SteveQuit;

    public AppFixture(float fps = 125, bool secondPlayer = false, bool special = false)
    {
        // Comes before the engine and the components, because a reset after them would act on the
        // state they have just set up.
        GameState.Reset();
        Step = 1f / fps;
        // The scene is opened new and filled below, so the tests read no scene from this temp
        // folder. The registry covers the assembly that holds AppGroup.
        Engine = new Engine(new ContentLibrary(Path.Combine(Path.GetTempPath(), "whatfate-app-tests"), new ComponentRegistry(typeof(AppGroup).Assembly)));
        Scene = Engine.Scenes.OpenNew("App");
        Root = Obj("Canvas");

        // The mood view and its cover get no parent, so they stand outside Canvas and what happens
        // to Canvas does not reach them through the hierarchy.
        SceneObject moodCover = Obj("MoodCover", null, typeof(PanelGroup), typeof(Image));
        moodCover.GetComponent<PanelGroup>()!.BlocksInput = false;
        SceneObject moodObj = Obj("Mood", null, typeof(PanelGroup));
        Mood = (MoodUI)Engine.AddComponent(moodObj, new MoodUI
        {
            fondu = moodCover.GetComponent<PanelGroup>()!,
            textBox = Engine.AddComponent<Label>(Obj("MoodText", moodObj)),
        });
        // Both mode flags are set before AppGroup is added and before the first frame, so they are
        // in place whenever the app first asks for them.
        Mood.AeliaSecondPlayer = secondPlayer;
        Mood.AeliaSpecial = special;

        SceneObject title = Obj("Title", Root, typeof(PanelGroup));
        title.Rect.AnchoredPosition = new Vector2(0, 700);
        Label catTitle = Lab("CatTitle", title);
        Label catResume = Lab("CatResume", title);
        Label confirmTravel = Lab("ConfirmTravel", Root);

        SceneObject baseScreen = Obj("Base", Root);
        PanelGroup buttonsBase = Group(Obj("Buttons", baseScreen, typeof(PanelGroup)));
        // One object plays two parts for AppGroup: its PanelGroup becomes alphaCat and its
        // ScrollView becomes scrolls, so it needs both components.
        SceneObject cats = Obj("Categories", baseScreen, typeof(PanelGroup), typeof(ScrollView));
        CategoriesBlock = Obj("Block", cats);
        CategoriesBlock.Rect.AnchoredPosition = new Vector2(0, 100);

        SceneObject subScreen = Obj("Sub", Root, typeof(PanelGroup));
        SceneObject lists = Obj("Lists", subScreen);
        ListA = Obj("ListA", lists);
        ListB = Obj("ListB", lists);

        SceneObject confirm = Obj("Confirm", Root, typeof(PanelGroup));
        SceneObject warp = Obj("Warp", confirm, typeof(Image), typeof(WarpButton));
        warp.Rect.SizeDelta = new Vector2(420, 420);

        SceneObject faq = Obj("Faq", Root, typeof(PanelGroup), typeof(ScrollView));
        PanelGroup returnButton = Group(Obj("Return", Root, typeof(PanelGroup)));
        StoryScreen = Obj("Story", Root);
        SceneObject storyText = Obj("StoryText", StoryScreen);
        SceneObject ending = Obj("Ending", StoryScreen);
        ending.SetActive(false);
        SceneObject cover = Obj("Cover", Root, typeof(PanelGroup), typeof(Image));
        SceneObject fondu = Obj("Fondu", Root, typeof(PanelGroup), typeof(Image));
        // Starts transparent and lets input through, so that it neither hides nor blocks the base
        // screen.
        Group(fondu).Alpha = 0;
        Group(fondu).BlocksInput = false;
        Special = Obj("Special", Root);
        Engine.AddComponent(Special, new Category { id = "special", SubCatToActivate = ListB });
        QuitWindow = Obj("QuitWindow", Root, typeof(PanelGroup));
        QuitWindow.SetActive(false);

        SceneObject boxCover = Obj("BoxCover", Root, typeof(PanelGroup), typeof(Image));
        boxCover.GetComponent<PanelGroup>()!.BlocksInput = false;
        SceneObject box = Obj("Box", Root, typeof(PanelGroup));
        Box = (DialogUI)Engine.AddComponent(box, new DialogUI
        {
            fondu = boxCover.GetComponent<PanelGroup>()!,
            textBox = Engine.AddComponent<Label>(Obj("BoxText", box)),
            charSpeed = 1,
            charaLineMax = 40,
        });

        for (int i = 0; i < 3; i++)
        {
            Greetings[i] = Dlg($"Greeting{i + 1}");
        }
        SecondGreeting = Dlg("SecondGreeting");
        SpecialGreeting = Dlg("SpecialGreeting");
        SteveQuit = Dlg("SteveQuit");

        // The Image of Cover goes to the story view here, and the PanelGroup of the same object
        // goes to AppGroup as its storyBackground below. The two share one object, so a change to
        // it shows in both.
        Engine.AddComponent(StoryScreen, new StoryUI
        {
            textBox = storyText.GetComponent<Label>() ?? Engine.AddComponent<Label>(storyText),
            charSpeed = 1,
            charaLineMax = 40,
            ending = ending,
            storyBackground = cover.GetComponent<Image>()!,
        });

        // Added last, as the initializer reads objects, labels and dialogs made above. Greetings
        // is spread into a new collection, so replacing an entry of the fixture's array later does
        // not change baseDialog, though both hold the same Dialog objects.
        App = (AppGroup)Engine.AddComponent(Obj("AppGroup", Root), new AppGroup
        {
            baseUI = [baseScreen],
            faqUI = [faq],
            subCatUI = [subScreen],
            catConfirmUI = [confirm],
            storyUI = [StoryScreen],
            catTitle = catTitle,
            catResume = catResume,
            confirmTravel = confirmTravel,
            alphaCat = Group(cats),
            alphaSubCat = Group(subScreen),
            alphaConfirm = Group(confirm),
            storyBackground = Group(cover),
            buttonsBase = buttonsBase,
            returnButton = returnButton,
            FAQ = Group(faq),
            subCatListDesactivate = lists,
            titleMoveDown = title,
            buttonQuitNormal = Obj("QuitNormal", Root),
            buttonQuitAelia = Obj("QuitAelia", Root),
            buttonWarp = warp,
            CategoriesToMoveDown = CategoriesBlock,
            SpecialToActivate = Special,
            fondu = fondu,
            LogoSecondPlayer = Obj("Logo1", Root),
            LogoSecondPlayer2 = Obj("Logo2", Root),
            ButtonYesNormal = Obj("YesNormal", QuitWindow),
            ButtonYesSteve = Obj("YesSteve", QuitWindow),
            ButtonYesAelia = Obj("YesAelia", QuitWindow),
            baseDialog = [.. Greetings],
            AeliaSecondPlayerDialog = SecondGreeting,
            AeliaSpecialDialog = SpecialGreeting,
            SteveSecondPlayerQuit = SteveQuit,
            scrolls = cats.GetComponent<ScrollView>()!,
            EndingQuitAelia = "Quit ending",
            CreditsEndings = "",
        });
    }

    public Label CatTitle => App.catTitle;
    public Label CatResume => App.catResume;
    public RectTransform WarpRect => App.buttonWarp.Rect;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Step(Step);
        }
    }

    /// <summary>
    /// Rounds to the nearest whole frame: at 125 frames a second, 1 s runs 125 frames, while 0.003
    /// s is 0.375 of a frame and runs none.
    /// </summary>
    public void Seconds(double s) => Frames((int)Math.Round(s / Step));

    /// <summary>Frames until canAct is set, in seconds; fails after the limit.</summary>
    public double SecondsUntilCanAct(double limit = 20)
    {
        // Stays 0 when canAct is set already: the engine is not stepped and the result is 0 s.
        int frames = 0;
        while (!App.canAct)
        {
            Engine.Step(Step);
            frames++;
            // Checked after the step, so a canAct that returns on the very frame that reaches the
            // limit still fails. With 0.008 s steps the default limit is about 2500 frames.
            Assert.True(frames * Step < limit, "canAct never came back");
        }
        return frames * Step;
    }

    /// <summary>Scene start (the greeting), then the greeting's ShowCat(0): on the base screen, unlocked.</summary>
    public AppFixture AtBase()
    {
        // One frame lets the scene start before ShowCat is called on the app; the greeting itself
        // is not tapped through.
        Frames(1);
        App.ShowCat(0);
        SecondsUntilCanAct();
        return this;
    }

    /// <summary>On the sub-categories of the category <paramref name="id"/> (shown as its id in capitals).</summary>
    public AppFixture AtSubCat(string id = "forest")
    {
        AtBase();
        // The id changes only the title and the id handed over; ListA is opened whatever the id
        // is.
        App.GotoSubCat(id.ToUpperInvariant(), ListA, id);
        SecondsUntilCanAct();
        return this;
    }

    /// <summary>
    /// On the confirm screen for the given story. It goes through AtSubCat and so through AtBase,
    /// which makes it a call for a new fixture, not for one already moved on.
    /// </summary>
    public AppFixture AtConfirm(string story = "One/Two")
    {
        AtSubCat();
        App.GotoCatConfirm("BY A SONG", story);
        SecondsUntilCanAct();
        return this;
    }

    /// <summary>
    /// Creates an object in Scene, which must be open by then, and adds the components in the order
    /// given. Each type needs a public constructor without parameters, since Activator makes it;
    /// components that need fields set are added by the caller instead.
    /// </summary>
    private SceneObject Obj(string name, SceneObject? parent = null, params Type[] components)
    {
        SceneObject o = Engine.CreateObject(name, parent, Scene);
        foreach (Type t in components)
        {
            Engine.AddComponent(o, (Component)Activator.CreateInstance(t)!);
        }
        return o;
    }

    /// <summary>
    /// The label's object gets a PanelGroup too, so that it can be faded like the panels.
    /// </summary>
    private Label Lab(string name, SceneObject parent)
    {
        SceneObject o = Obj(name, parent, typeof(PanelGroup));
        return Engine.AddComponent<Label>(o);
    }

    /// <summary>
    /// The only line is made from the dialog's own name, so the words on screen tell a test which
    /// dialog is playing.
    /// </summary>
    private Dialog Dlg(string name)
    {
        Dialog d = Engine.AddComponent<Dialog>(Obj(name, Root));
        d.lines = [new DialogLine(name)];
        return d;
    }

    /// <summary>
    /// For objects created with a PanelGroup. The operator only quiets the compiler: without the
    /// component, null would travel on into the caller's field.
    /// </summary>
    private static PanelGroup Group(SceneObject o) => o.GetComponent<PanelGroup>()!;
}
