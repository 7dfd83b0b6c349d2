/*
 * Checks RouteCheck from both sides: the game's own content must give no faults, and content
 * edited to disagree with itself must give a fault with the expected words. Each edited case goes
 * through Changed, which copies the content into a temporary folder, rewrites one file there and
 * opens a ContentLibrary on the copy, so the real content is left alone. The edits match literal
 * text, spacing included, so reformatting route.json or a scene file can mean changing the cases
 * here.
 */
using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// The content check of the route: a copy of the game's content, changed in one place the way an
/// author might get it wrong, gives the one fault that says so.
/// </summary>
public sealed class RouteCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so an edit made for one case cannot
    /// reach another; Dispose then ends the folder's use.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private ContentLibrary Changed(string file, string from, string to)
    {
        string content = _dir.CopyOfContent();
        string path = Path.Combine(content, file);
        string text = File.ReadAllText(path);
        // Without this, a search text that no longer occurs would leave the copy unedited, and the
        // test would fail later with a misleading message. Replace changes each occurrence, so the
        // search text must be long enough to hit only the intended place.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
        return new ContentLibrary(content, GameSetup.Registry);
    }

    [Fact]
    public void The_games_route_is_clean_and_every_place_has_its_scene_in_order()
    {
        ContentLibrary content = GameSetup.Content(null);
        Assert.Empty(RouteCheck.Run(content));
        Route route = Route.Load(content);
        Assert.Equal(route.Places.Count, route.Places.Select(p => p.Id).Distinct().Count());
        // Index must equal the position in the list: three places would have to carry 0, 1, 2.
        Assert.Equal(Enumerable.Range(0, route.Places.Count), route.Places.Select(p => p.Index));
    }

    [Theory]
    [InlineData("route.json", "\"places\": [", "\"places\": [ {", "not readable as JSON")]
    [InlineData("route.json", "\"id\": \"accident\"", "\"id\": \"street\"", "another place has the id 'street'")]
    [InlineData("route.json", "\"id\": \"accident\"", "\"id\": \"an accident\"", "expected a plain name")]
    [InlineData("route.json", "\"flags\": [\"AeliaSecondPlayer\"], \"journey\": \"GotoStory\"", "\"flags\": [\"SecondPlayer\"], \"journey\": \"GotoStory\"", "expected a story flag")]
    [InlineData("route.json", "\"scene\": \"Pharmacy\"", "\"scene\": \"Pharmacie\"", "no scene named 'Pharmacie'")]
    [InlineData("route.json", "\"journey\": \"GotoPharma\"", "\"journey\": \"GotoNight\"", "place 'noon': its scene House1Midi never calls TriggerItems.GotoNight")]
    [InlineData("route.json", "\"journey\": \"GotoPharma\"", "\"journey\": \"Fly\"", "'Fly' is no journey")]
    [InlineData("route.json", ", \"journey\": \"GotoPharma\"", "", "missing: only the last place ends the story")]
    [InlineData("route.json", "\"journey\": \"QuitApp\"", "\"journey\": \"GotoStory\"", "GotoStory opens InsidePhone2, but the next place, outside, is OutsidePhone2")]
    [InlineData("route.json", "\"flags\": [\"AeliaSecondPlayer\", \"AeliaSpecial\"] }", "\"flags\": [\"AeliaSecondPlayer\", \"AeliaSpecial\"], \"journey\": \"GotoApp\" }", "GotoApp leads to no place")]
    [InlineData("route.json", "\"figure\": \"item_pills\"", "\"figure\": \"app_warp\"", "place 'pharmacy': 'app_warp' is not a picture of Pharmacy or of the overlays it opens")]
    [InlineData("route.json", "\"figure\": \"item_pills\"", "\"figure\": \"no_such_picture\"", "there is no picture 'no_such_picture'")]
    [InlineData("route.json", "\"figure\": \"item_pills\"", "\"picture\": \"item_pills\"", "unknown key; a vignette holds background, figure")]
    [InlineData("scenes/Accident.json", "{ \"type\": \"TriggerItems\" }", "{ \"type\": \"TriggerItems\", \"sceneName\": \"Pharmacy\" }", "names the scene Pharmacy, but the route leads from accident to House1Midi")]
    [InlineData("scenes/Title.json", "{ \"type\": \"TitleScreen\", ", "{ \"type\": \"TitleScreen\", \"nextScene\": \"Accident\", ", "begins with Accident, but the route's first place, street, is Street")]
    public void A_route_that_does_not_agree_with_the_scenes_is_a_fault(string file, string from, string to, string says)
    {
        IReadOnlyList<SceneFault> faults = RouteCheck.Run(Changed(file, from, to));
        // One edit may upset several rules, so it is enough that some fault holds the words; the
        // number and order of faults are left open.
        Assert.Contains(faults, f => f.ToString().Contains(says, StringComparison.Ordinal));
    }

    [Fact]
    public void Content_without_a_route_has_no_places_and_the_check_says_the_title_has_nowhere_to_begin()
    {
        // Replacing the text with itself changes nothing; the call serves to get a private copy
        // whose route file can be deleted.
        ContentLibrary content = Changed("route.json", "\"places\"", "\"places\"");
        File.Delete(Path.Combine(content.Root, Route.FileName));
        Assert.Empty(Route.Load(content).Places);
        // Single also fails on a second fault, so a missing route must be reported once, with no
        // follow-on faults.
        Assert.Contains("the title has nowhere to begin", Assert.Single(RouteCheck.Run(content)).ToString());
    }
}
