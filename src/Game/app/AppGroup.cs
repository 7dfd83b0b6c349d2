using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The fate app: its screens and the moves between them (this file and AppGroup.Navigation.cs),
/// the warp hold and the leaving of the app (AppGroup.Warp.cs). Everything shown is scene data;
/// this decides what is active, which opacities move where and when the next tap is accepted.
///
/// Modes, read from the mood view's flags: special when <c>AeliaSpecial</c> is set; second-player
/// when only <c>AeliaSecondPlayer</c> is set; normal when neither is.
/// </summary>
public sealed partial class AppGroup : Component
{
    public List<SceneObject> baseUI = new();
    public List<SceneObject> faqUI = new();
    public List<SceneObject> subCatUI = new();
    public List<SceneObject> catConfirmUI = new();
    public List<SceneObject> storyUI = new();

    /// <summary>The title line; its object carries a panel group.</summary>
    public Label catTitle = null!;

    /// <summary>The line under the title; its object carries a panel group.</summary>
    public Label catResume = null!;

    public Label confirmTravel = null!;

    /// <summary>Text units per screen line of the second player's confirmation, as the normal one is
    /// broken; the language check measures the line in <see cref="confirmTravel"/> broken so.</summary>
    public int confirmTravelUnits = 36;
    public PanelGroup alphaCat = null!;
    public PanelGroup alphaSubCat = null!;
    public PanelGroup alphaConfirm = null!;

    /// <summary>The full-screen cover between app and story; its object carries an image.</summary>
    public PanelGroup storyBackground = null!;

    public PanelGroup buttonsBase = null!;
    public PanelGroup returnButton = null!;

    /// <summary>Fades the help text; its object carries a scroll view.</summary>
    public PanelGroup FAQ = null!;

    /// <summary>The unit of every transition time of the app, in seconds.</summary>
    public static readonly float transitionSpeed = 0.8f;

    [ThreadStatic]
    public static AppGroup? instance;

    /// <summary>Parent whose direct children are the sub-category lists, one per category.</summary>
    public SceneObject subCatListDesactivate = null!;

    /// <summary>The title block (layout rectangle and panel group), sliding into place.</summary>
    public SceneObject titleMoveDown = null!;

    public SceneObject buttonQuitNormal = null!;
    public SceneObject buttonQuitAelia = null!;

    /// <summary>True while the warp button is held.</summary>
    public bool warping;

    /// <summary>The warp button, scaled and turned by the hold.</summary>
    public SceneObject buttonWarp = null!;

    public SceneObject CategoriesToMoveDown = null!;
    public SceneObject SpecialToActivate = null!;

    /// <summary>The black cover used when leaving the app: an image and a panel group.</summary>
    public SceneObject fondu = null!;

    public SceneObject LogoSecondPlayer = null!;
    public SceneObject LogoSecondPlayer2 = null!;
    public SceneObject ButtonYesNormal = null!;
    public SceneObject ButtonYesSteve = null!;
    public SceneObject ButtonYesAelia = null!;

    /// <summary>Aelia's greetings in normal mode, one per greeted arrival; at least one.</summary>
    public List<Dialog> baseDialog = new();

    public Dialog AeliaSecondPlayerDialog = null!;
    public Dialog AeliaSpecialDialog = null!;
    public Dialog SteveSecondPlayerQuit = null!;
    public ScrollView scrolls = null!;

    /// <summary>The story told in special mode when no fate was chosen.</summary>
    public string EndingQuitAelia = "";

    private string _cat = "";
    private string _catId = "";
    private string _subcat = "";
    private string _content = "";
    private string? _contentKey;

    /// <summary>The app accepts a new navigation action; false while a transition runs.</summary>
    public bool canAct;

    /// <summary>True from a completed warp until the app is back on its base screen.</summary>
    public bool storyActivated;

    /// <summary>When true the frame update no longer drives the music volume.</summary>
    public bool giveItBack;

    private int _passageCount;

    [ThreadStatic]
    public static AppState state;

    private Vector2 _vec;

    /// <summary>Appended by the story view to special-mode stories.</summary>
    public string CreditsEndings = "";

    /// <summary>The chosen category's <see cref="Category.id"/>; "" before any is chosen.</summary>
    public string ChosenCategoryId => _catId;

    /// <summary>The chosen category is the special one: the category on <see cref="SpecialToActivate"/>.</summary>
    public bool SpecialChosen => _catId.Length > 0 && SpecialToActivate.GetComponent<Category>()?.id == _catId;

    /// <summary>The chosen sub-category's name as shown under the title.</summary>
    public string ChosenSubCategory => _subcat;

    /// <summary>The story text of the chosen fate; "" when none is chosen.</summary>
    public string ChosenContent => _content;

    /// <summary>
    /// The screen that the last move begun by a press goes to (<see cref="GotoSubCat"/>,
    /// <see cref="GotoCatConfirm"/>, <see cref="GotoFAQ"/>, and <see cref="ReturnToBase"/>'s way
    /// back to <see cref="AppState.Cat"/>, which <see cref="state"/> only tells at its end), and how
    /// many such moves have begun: set when the move begins, on the frame of the press.
    /// </summary>
    public AppState Heading { get; private set; }

    /// <inheritdoc cref="Heading"/>
    public int MovesBegun { get; private set; }

    private void Begin(AppState to)
    {
        Heading = to;
        MovesBegun++;
    }

    private static bool SecondPlayerFlag => MoodUI.instance is { IsDestroyed: false, AeliaSecondPlayer: true };

    private static bool SpecialFlag => MoodUI.instance is { IsDestroyed: false, AeliaSpecial: true };

    protected override void OnCreate()
    {
        giveItBack = false;
        state = AppState.Cat;
        instance = this;
        canAct = true;
        _passageCount = 0;
        _vec = titleMoveDown.Rect.AnchoredPosition;
        titleMoveDown.Rect.AnchoredPosition = new Vector2(_vec.X, _vec.Y + 230);
    }

    protected override void OnStart()
    {
        MoodUI.instance?.InstHideBlanc();
        ButtonYesNormal.SetActive(false);
        ButtonYesSteve.SetActive(false);
        ButtonYesAelia.SetActive(false);
        LogoSecondPlayer.SetActive(false);
        LogoSecondPlayer2.SetActive(false);
        SpecialToActivate.SetActive(false);
        buttonQuitNormal.SetActive(true);
        buttonQuitAelia.SetActive(false);
        if (SpecialFlag)
        {
            buttonQuitNormal.SetActive(false);
            buttonQuitAelia.SetActive(true);
            ButtonYesAelia.SetActive(true);
            SpecialToActivate.SetActive(true);
            CategoriesToMoveDown.Rect.AnchoredPosition += new Vector2(0, -250);
        }
        else if (SecondPlayerFlag)
        {
            // Broken as the normal mode's line is, so it stays off the card's edges.
            confirmTravel.Text = Player.Preferences.LayOut(GameText.HoldToTravel.In(Engine), confirmTravelUnits);
            ButtonYesSteve.SetActive(true);
            LogoSecondPlayer.SetActive(true);
            LogoSecondPlayer2.SetActive(true);
        }
        else
        {
            ButtonYesNormal.SetActive(true);
        }
        GotoBase(true);
    }

    /// <summary>Deactivates every element of the five screens.</summary>
    public void DesactiveAll()
    {
        SetAll(baseUI, false);
        SetAll(faqUI, false);
        SetAll(subCatUI, false);
        SetAll(catConfirmUI, false);
        SetAll(storyUI, false);
    }

    /// <summary>Deactivates every screen but the sub-category screen.</summary>
    public void DesactiveCatToSub()
    {
        SetAll(baseUI, false);
        SetAll(faqUI, false);
        SetAll(catConfirmUI, false);
        SetAll(storyUI, false);
    }

    /// <summary>Deactivates every screen but the confirm screen.</summary>
    public void DesactiveSubToConfirm()
    {
        SetAll(baseUI, false);
        SetAll(faqUI, false);
        SetAll(subCatUI, false);
        SetAll(storyUI, false);
    }

    /// <summary>The first character unchanged, the rest lower-cased: "FOREST LIFE" shows as "Forest life".</summary>
    public static string FormatName(string name) =>
        name.Length <= 1 ? name : name[0] + name[1..].ToLowerInvariant();

    private static void SetAll(List<SceneObject> objects, bool active)
    {
        foreach (SceneObject o in objects)
        {
            o.SetActive(active);
        }
    }

    private static PanelGroup GroupOf(Component c) =>
        c.GetComponent<PanelGroup>() ?? throw new InvalidOperationException($"{c.SceneObject.Path} needs a PanelGroup");

    private static PanelGroup GroupOf(SceneObject o) =>
        o.GetComponent<PanelGroup>() ?? throw new InvalidOperationException($"{o.Path} needs a PanelGroup");

    private Tween Fade(PanelGroup group, float to, float seconds) => Engine.Tweens.Alpha(group, to, seconds);

    /// <summary>A new chain of the app's timed steps; its waits end with the app's object.</summary>
    private Sequence Steps() => Engine.Tweens.Sequence(SceneObject);
}
