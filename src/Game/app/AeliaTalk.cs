using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// Aelia's remarks in the app, bound to a control: each screen's own remark once, then the four
/// general remarks in turn (one rotation for all screens). Silent while the app is locked or
/// once a warp has completed; a refused call spends nothing.
/// </summary>
public sealed class AeliaTalk : Component
{
    public List<DialogLine> Cat = new();
    public List<DialogLine> SubCat = new();
    public List<DialogLine> Warp = new();
    public List<DialogLine> FAQ = new();

    /// <summary>The general remarks l1..l4, rebuilt at creation; what scene data puts here is discarded.</summary>
    public List<List<DialogLine>> list = new();

    public List<DialogLine> l1 = new();
    public List<DialogLine> l2 = new();
    public List<DialogLine> l3 = new();

    /// <summary>The remark about quitting, said every time.</summary>
    public List<DialogLine> Quit = new();

    public List<DialogLine> l4 = new();

    private int _index;

    protected override void OnCreate()
    {
        _index = 0;
        list = new List<List<DialogLine>> { l1, l2, l3, l4 };
    }

    public void SendDialog()
    {
        if (!MayTalk())
        {
            return;
        }
        AppState state = AppGroup.state;
        List<DialogLine> own = ScreenRemark(state);
        if (own.Count > 0)
        {
            Show(own);
            // The box keeps the list it was handed; only this field forgets it.
            SetScreenRemark(state, new List<DialogLine>());
            return;
        }
        if (state == AppState.Cat)
        {
            Engine.Log.Write("HEY " + list.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Show(list[_index]);
        _index = (_index + 1) % list.Count;
    }

    public void SendQuitDialog()
    {
        if (MayTalk())
        {
            Show(Quit);
        }
    }

    private static bool MayTalk() => AppGroup.instance is { IsDestroyed: false, canAct: true, storyActivated: false };

    private static void Show(List<DialogLine> lines) => DialogUI.instance?.ShowDialogUIWithoutFondu(lines);

    private List<DialogLine> ScreenRemark(AppState state) => state switch
    {
        AppState.Cat => Cat,
        AppState.SubCat => SubCat,
        AppState.Warp => Warp,
        AppState.FAQ => FAQ,
        _ => new List<DialogLine>(),
    };

    private void SetScreenRemark(AppState state, List<DialogLine> lines)
    {
        switch (state)
        {
            case AppState.Cat: Cat = lines; break;
            case AppState.SubCat: SubCat = lines; break;
            case AppState.Warp: Warp = lines; break;
            case AppState.FAQ: FAQ = lines; break;
        }
    }
}
