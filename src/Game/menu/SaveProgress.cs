using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// Keeps the save: each time a place of the route opens (<see cref="places"/>, the app once per
/// mode), the place and the story flags it needs are written, with the previous save kept as a
/// backup; once the ending screen shows, the save remembers that the story was finished, and
/// that there is no place left to continue from. With
/// no save file (headless runs, tests) it writes nothing. The save read on the title
/// (<see cref="TitleChoices"/>) is the one it goes on from, so chapters reached stay reached.
/// </summary>
public sealed class SaveProgress : Component
{
    /// <summary>The chapters of the route in order: scene names, the app as "App", "App:second" and "App:special".</summary>
    public List<string> places = new();

    /// <summary>The title of each chapter, for the chapter list.</summary>
    public List<string> titles = new();

    private SaveGame _save = new();
    private bool _endingSeen;

    /// <summary>The save as it stands (what was read on the title, and every arrival since).</summary>
    public SaveGame Save => _save;

    /// <summary>Goes on from a save read from the file (or a fresh one).</summary>
    public void Use(SaveGame save) => _save = save;

    public string TitleOf(string key)
    {
        int i = places.IndexOf(key);
        return i >= 0 && i < titles.Count ? titles[i] : key;
    }

    protected override void OnCreate()
    {
        Engine.Scenes.Opened += OnOpened;
        // A run started at a place (--scene) may have opened it before this overlay.
        foreach (Scene open in Engine.Scenes.Open.ToArray())
        {
            OnOpened(open);
        }
    }

    protected override void OnDestroy() => Engine.Scenes.Opened -= OnOpened;

    private void OnOpened(Scene scene)
    {
        if (scene.Name == NewGame.TitleScene)
        {
            // Back on the title, the story begins again: its history too.
            _endingSeen = false;
            Player.History.Clear();
            return;
        }
        MoodUI? mood = MoodUI.instance is { IsDestroyed: false } m ? m : null;
        var place = new SavedPlace(scene.Name,
            mood?.AeliaSecondPlayer ?? StoryFlags.AeliaSecondPlayer, mood?.AeliaSpecial ?? StoryFlags.AeliaSpecial);
        if (!places.Contains(place.Key))
        {
            return;
        }
        _save.Arrive(place);
        Write();
    }

    protected override void OnUpdate(float dt)
    {
        if (!_endingSeen && StoryUI.instance is { IsDestroyed: false, ending: { } ending } && ending.ActiveInHierarchy)
        {
            _endingSeen = true;
            // A finished story has nothing to continue: the title offers a new game and the
            // chapters, until a new game reaches its first place.
            if (!_save.Finished || _save.Place is not null)
            {
                _save.Finished = true;
                _save.Place = null;
                Write();
            }
        }
    }

    private void Write()
    {
        if (Player.SavePath is { } path && SaveFile.Save(path, _save, places) is { } problem)
        {
            Player.Tell(Engine, problem, GameText.ProgressNotSaved);
        }
    }
}
