using Kelvaro.Platform;
using Kelvaro.Tests.Update;
using Kelvaro.Content;
using Kelvaro.Map;
using Kelvaro.Profiles;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Map;

/// <summary>The application started on the shipped books without a network, with the first profile ready to play.</summary>
public sealed class MapHarness : IDisposable
{
    public AppHarness App { get; }
    public HeadlessHost Host => App.Host;

    public MapHarness()
    {
        App = new AppHarness("http://127.0.0.1:9/Kelvaro", reachable: false);
        App.Start();
    }

    public Profile Child => Profile.selectedProfile!;

    public MissionRecordInfo Record => Child.missionRecordInfo;

    public BookInfo Book(string id)
    {
        var b = App.Catalog.getBook(id)!;
        if (!b.isLoadedAdvancedInfo) b.loadAdvancedInfo();
        return b;
    }

    /// <summary>Records the book's levels 1..<paramref name="upTo"/> as played (a quiz with <paramref name="hearts"/> stars).</summary>
    public void Play(string bookID, int upTo, int hearts = 3)
    {
        var levels = Book(bookID).advancedInfo.levels;
        for (var i = 1; i <= upTo; i++)
        {
            if (levels[i].type == LevelType.Quiz) Child.missionRecordInfo.completeQuizWithBookID(bookID, levels[i].text, hearts);
            Child.completeMissionLevel(bookID, levels[i].text, 20, levels[i].type == LevelType.Quiz ? hearts : 1);
        }
    }

    public MissionSelection OpenSelection()
    {
        Host.Engine.Scenes.Load(MissionSelection.SceneName);
        App.WaitFor(() => Host.Engine.Scenes.IsLoaded(MissionSelection.SceneName), 5, "the book selection");
        Host.Step(3);
        return Host.Engine.Scenes.FindAll<MissionSelection>().Single();
    }

    public MissionMap? CurrentMap => Host.Engine.Scenes.FindAll<MissionMap>().SingleOrDefault(m => !m.IsDestroyed);

    /// <summary>Taps the book's tile and waits until the map is shown (the cover gone).</summary>
    public MissionMap OpenMap(string bookID)
    {
        var s = OpenSelection();
        var index = App.Catalog.getBookIndex(bookID);
        Host.Tap(Host.Get(index.ToString()));
        App.WaitFor(() => CurrentMap is { isLoadingFlag: false }, 10, "the map");
        return CurrentMap!;
    }

    /// <summary>Comes back to the book's map as an activity does (under the loading cover).</summary>
    public MissionMap ReturnToMap(string bookID)
    {
        var before = CurrentMap;
        GameManager.selectedBook = Book(bookID);
        if (!Host.Engine.Scenes.IsLoaded(MissionMap.SceneName) && before == null) Host.Engine.Scenes.Load(MissionSelection.SceneName);
        Host.Step(2);
        LoadingManager.sharedManager!.loadLevel(MissionMap.SceneName);
        App.WaitFor(() => CurrentMap is { isLoadingFlag: false } m && m != before, 10, "the map");
        return CurrentMap!;
    }

    /// <summary>What a tap at the object's centre would reach.</summary>
    public string HitAt(SceneObject o) => Host.Engine.Renderer.Raycast(HeadlessHost.ScreenPoint(o))?.Owner.Path ?? "nothing";

    /// <summary>Drags the map as a child does until a tap at the cell's centre reaches it (a cell beyond the view).</summary>
    public void DragIntoView(SceneObject cell) => DragIntoView(Host, cell);

    public static void DragIntoView(HeadlessHost host, SceneObject cell)
    {
        string HitAt(SceneObject o) => host.Engine.Renderer.Raycast(HeadlessHost.ScreenPoint(o))?.Owner.Path ?? "nothing";
        var screen = host.Engine.ScreenSize;
        for (var i = 0; i < 10 && HitAt(cell) != cell.Path; i++)
        {
            var dy = Math.Clamp(screen.Y / 2 - HeadlessHost.ScreenPoint(cell).Y, -screen.Y / 3, screen.Y / 3);
            var from = screen / 2 - new System.Numerics.Vector2(0, dy / 2);
            host.Drag(from, from + new System.Numerics.Vector2(0, dy), 12);
            host.StepSeconds(1.5); // the view's inertia runs out
        }
        Xunit.Assert.Equal(cell.Path, HitAt(cell));
    }

    /// <summary>Steps until the player stands still on a cell with nothing under way.</summary>
    public void Settle(MissionMap m, double seconds = 30) =>
        App.WaitFor(() => !m._isFirstPlay && !m._isWaitLoading && !m._isFlyingAnimating && !m.isMoving && m.currentLevel == m.moveToLevel && MissionMap.finishedLevel == -1, seconds, "the map to settle");

    public void Dispose() => App.Dispose();
}
