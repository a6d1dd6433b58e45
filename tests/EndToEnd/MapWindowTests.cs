using System.Globalization;
using System.Runtime.CompilerServices;
using StbImageSharp;

namespace EndToEnd;

/// <summary>
/// The sample game's map in the real window, reached the way a player does: log in on the first
/// screen, press "地图", drag the map, click a place for the figure to walk to. The frame at the
/// end shows the fog with its opened holes; a second start in the same data folder finds the
/// explored places again.
/// </summary>
// Each test has a display of its own (WindowSession): it runs beside the others.
public sealed class MapWindowTests
{
    /// <summary>Starts the game (it ends when asked) in the data folder <paramref name="data"/> and walks from the first screen into the map.</summary>
    static WindowSession OpenMap(string data, [CallerMemberName] string test = "")
    {
        var s = WindowSession.LoggedIn(env: new Dictionary<string, string?> { ["GAME_APP_PERSISTENTDATAPATH"] = data }, test: test);
        try
        {
            // A first login spotlights the shop button; a later one in the same data folder does not.
            // Its absence is said while the main view is built, before the view reports itself open.
            int arrived = s.At;
            s.At = 0;
            var guide = s.Wait(l => l.StartsWith("[guide] 引导已显示", StringComparison.Ordinal) || l.StartsWith("[guide] 引导已完成过", StringComparison.Ordinal), "the guide or its absence");
            s.At = arrived;
            if (guide.StartsWith("[guide] 引导已显示", StringComparison.Ordinal)) s.CompleteGuide();
            s.Click(865, 60); // 地图, in the main view's button row
            s.Wait("[game] 主界面按钮 地图");
            s.Wait("[map] 地图已打开");
            s.Wait("[game] 已到达场景 Assets/Export/Map/MapScene.scene");
            s.Idle();
            return s;
        }
        catch { s.Dispose(); throw; }
    }

    static int SavedPlaces(string saved) => int.Parse(saved.Split(' ').SkipWhile(w => !w.Contains("已记录探索")).Skip(1).First(), CultureInfo.InvariantCulture);

    static int Explored(string opened) => int.Parse(opened[(opened.IndexOf("已探索=", StringComparison.Ordinal) + 4)..].Split(' ')[0], CultureInfo.InvariantCulture);

    [SkippableFact]
    public void The_map_pans_with_a_real_drag_shows_fog_and_townsfolk_and_keeps_explored_places()
    {
        var dir = Directory.CreateTempSubdirectory("map-window-test-");
        var data = Path.Combine(dir.FullName, "data");
        try
        {
            List<string> lines;
            ImageResult image;
            using (var first = OpenMap(data))
            {
                int firstExplored = Explored(first.Game.Lines.Last(l => l.Contains("[map] 地图已打开")));
                Assert.Equal(1, firstExplored); // a fresh data folder: only the start village

                // Drag the map to the left and a little down, and let go at rest: the camera moves right and up.
                first.Drag(900, 360, -400, -64, steps: 8, holdFrames: 3);
                var stop = first.Wait("[map] 镜头停在", 20);
                var xy = stop[(stop.IndexOf('(') + 1)..stop.IndexOf(')')].Split(',');
                // It started centred on the village at x -3.84 (its left limit) and y 1.2; 400 x 64 pixels is 4 x 0.64 units.
                Assert.InRange(float.Parse(xy[0], CultureInfo.InvariantCulture), -0.2f, 0.5f);
                Assert.InRange(float.Parse(xy[1], CultureInfo.InvariantCulture), 1.6f, 2.0f);

                // A click without dragging sends the figure along the road; it does not move the camera.
                first.Click(640, 300);
                first.Wait("[map] 前往", 20);
                // The walk opens more places on the way; they are saved as it goes.
                first.Wait(l => l.Contains("[map] 已记录探索") && SavedPlaces(l) >= 3, "three explored places saved", 40);
                image = first.LastFrame("map.png");
                lines = first.Game.Lines;
            }
            Assert.Contains(lines, l => l.Contains(" 0 errors"));
            Assert.Equal(1, lines.Count(l => l.Contains("[map] 镜头停在")));
            int explored = SavedPlaces(lines.Last(l => l.Contains("[map] 已记录探索")));
            Assert.True(explored >= 3, $"{explored} places saved"); // the walk opened more places on the way

            // Far from anywhere visited the fog is dark; around the start village the green map shows.
            var fog = WindowEnvironment.Pixel(image, 1200, 520); // below the main view's shop buttons
            Assert.True(fog.R < 40 && fog.G < 40 && fog.B < 50, $"fog {fog}");
            int green = 0;
            for (int y = 250; y < 400; y += 5)
                for (int x = 100; x < 300; x += 5)
                {
                    var p = WindowEnvironment.Pixel(image, x, y);
                    if (p.G > 80 && p.G > p.R && p.G > p.B) green++;
                }
            Assert.True(green > 200, $"only {green} map pixels show through the hole around the village");

            // A second start in the same data folder opens the fog where the first one walked.
            using var second = OpenMap(data);
            Assert.Equal(explored, Explored(second.Game.Lines.Last(l => l.Contains("[map] 地图已打开"))));
            // "返回" (140 x 56, 50 pixels in from the left edge) goes home with the views restored.
            second.Click(120, 360);
            second.Wait("[map] 返回主界面", 20);
            second.Wait("[game] 已到达场景 Assets/Export/Scenes/Home.scene", 30);
            second.LastFrame("map-home.png");
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
