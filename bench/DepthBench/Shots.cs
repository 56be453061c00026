using System.Numerics;
using Tilepath.Backend;
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath.DepthBench;

/// <summary>
/// Screenshots of the depth side in a real window (run it under Xvfb): a 4 x 4 and a 5 x 5 board at rest,
/// a tile mid-slide across a cell edge, the drop in mid-fall, a star in flight, the ball entering the house.
/// </summary>
public static class Shots
{
    public static int Run(string outDir)
    {
        Directory.CreateDirectory(outDir);
        var data = Path.Combine(Path.GetTempPath(), "tilepath-depth-shots-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        if (!RaylibWindow.DisplayAvailable)
        {
            Console.Error.WriteLine("no display: run under xvfb-run");
            return 1;
        }
        using var window = RaylibWindow.Open("Tilepath depth", 1080, 1920, 0);
        // Full size, so the shots show the device screen pixel for pixel.
        Raylib_cs.Raylib.SetWindowSize(1080, 1920);
        var builder = new RenderListBuilder();
        int written = 0;

        void Shot(string name)
        {
            window.CaptureTo = Path.Combine(outDir, name + ".png");
        }

        void Draw(DepthStage stage)
        {
            window.Render(builder.Build(stage.scene));
            if (window.CaptureWritten == true && window.CaptureTo == null) { }
        }

        void Step(DepthStage stage, int n = 1)
        {
            for (int i = 0; i < n; i++)
            {
                stage.frames(1);
                Draw(stage);
            }
        }

        // ---- 4 x 4: rest, slide, drop, star, house ------------------------------------------------
        var four = new DepthStage(GameType.Four, data);
        four.place(DepthStage.Four);
        Step(four, 72);
        Shot("four_rest");
        Step(four);
        written++;

        // the same board without the tiles' tops: the side faces alone, then the shadows alone
        four.board.gridContent!.gameObject.SetActive(false);
        four.board.gridTopContent!.gameObject.SetActive(false);
        four.board.heroContent!.gameObject.SetActive(false);
        Draw(four);
        Shot("four_faces");
        Draw(four);
        four.board.shadowContent!.gameObject.SetActive(false);
        Draw(four);
        Shot("four_shadows");
        Draw(four);
        written += 2;
        four.board.shadowContent.gameObject.SetActive(true);
        four.board.gridContent.gameObject.SetActive(true);
        four.board.gridTopContent.gameObject.SetActive(true);
        four.board.heroContent.gameObject.SetActive(true);

        // a tile dragged right across the edge between columns 0 and 1 (its cell is still (1, 0))
        var sliding = four.tile(1, 0);
        var home = sliding.transform.position;
        sliding.transform.position = GridManager.getGridPosDOffset(1, 0, 86f + 30f, 0f);
        Step(four, 2);
        Shot("four_slide");
        Step(four);
        written++;
        sliding.transform.position = home;
        Step(four, 2);

        // the path is complete: off-path tiles drop, the walk starts 0.2 s later
        four.board.checkPath();
        Step(four, 14);
        Shot("four_drop");
        Step(four);
        written++;

        bool starShot = false, houseShot = false;
        int enteredAt = -1, frame = 0;
        EventManager.Instance.Register(GameEvent.EnterEndPointAnimPlay, _ => enteredAt = frame);
        for (frame = 0; frame < 1200 && !(starShot && houseShot); frame++)
        {
            if (!starShot && MoveHeart.list.Exists(h => h.status == MoveHeartStatus.Move && h.index >= 6))
            {
                Shot("four_star");
                starShot = true;
                written++;
            }
            if (enteredAt >= 0 && (frame - enteredAt == 30 || frame - enteredAt == 62 || frame - enteredAt == 76))
            {
                Shot("four_house_" + (frame - enteredAt));
                houseShot = frame - enteredAt == 76;
                written++;
            }
            Step(four);
        }
        Step(four, 200);
        Shot("four_after");
        Step(four);
        written++;

        // ---- 5 x 5 at rest ----------------------------------------------------------------------------
        var five = new DepthStage(GameType.Five, data);
        five.place(DepthStage.Five);
        Step(five, 72);
        Shot("five_rest");
        Step(five);
        written++;

        try { Directory.Delete(data, true); } catch (IOException) { }
        Console.WriteLine($"{written} screenshots in {outDir} (star {(starShot ? "taken" : "missed")}, house {(houseShot ? "taken" : "missed")})");
        return starShot && houseShot ? 0 : 1;
    }
}
