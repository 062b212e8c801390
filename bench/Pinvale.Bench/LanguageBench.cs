using System.Diagnostics;
using System.Globalization;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Input;
using Pinvale.Menus;
using Pinvale.Engine.Services;
using Pinvale.Services;

namespace Pinvale.Bench;

/// <summary>
/// <c>sim languages [folder] [codes]</c>: opens the hall in a 1280×720 window and, for each of the 36
/// languages, switches the menus to it (timing the switch and the frame after it, when the new
/// glyphs are rasterised) and writes screenshots of the main menu, the options panel, the language
/// menu and the statistics to the folder (default: a temporary one). With flag codes ("sa,il,ur")
/// only those languages are shot, with the game mode chooser, the equipment, how to play, the coin
/// shop, the share sheet and the (empty) result screen besides. Then it draws the main menu for 120 frames in
/// English, Arabic, Hindi, Thai and Japanese and reports the mean frame time of each, so the cost of
/// shaped text shows against English. Needs a display (run it under xvfb-run).
/// </summary>
internal static class LanguageBench
{
    public static int Run(string[] args)
    {
        string folder = args.Length > 2 ? args[2] : Directory.CreateTempSubdirectory("pinvale-languages-").FullName;
        Directory.CreateDirectory(folder);
        var (host, scene) = HallGameBench.OpenHall("pinvale-bench-languages", new ScriptedInputBackend(), compileAhead: false);
        using (host)
        {
            var ui = scene.Built!.Ui;
            var texts = ui.Localization ?? throw new InvalidOperationException("The hall has no localization.");
            var menus = ui.UIManager;
            var share = Pinvale.Engine.Scene.SceneManager.Current.FindObjectsOfType<ShareAndRate>().FirstOrDefault();
            var switches = new List<double>();
            var firstFrames = new List<double>();
            var only = args.Length > 3 ? args[3].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : null;
            for (int n = 0; n < FlagsValues.Count; n++)
            {
                string code = FlagsValues.SelectedLanguageToCountryCode(n);
                if (only != null && !only.Contains(code)) continue;
                long t0 = Stopwatch.GetTimestamp();
                texts.UpdateUI(n);
                switches.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                t0 = Stopwatch.GetTimestamp();
                host.RunFrames(1);
                firstFrames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                host.RunFrames(2);
                Shot(host, folder, $"{n:00}-{code}-main.png");
                menus.Options(UIManager.FromMainMenu);
                host.RunFrames(3);
                Shot(host, folder, $"{n:00}-{code}-options.png");
                menus.BackFromOptions();
                menus.Flags();
                host.RunFrames(3);
                Shot(host, folder, $"{n:00}-{code}-language.png");
                menus.BackFromPanelFlags();
                host.RunFrames(2);
                menus.LocalStats();
                host.RunFrames(3);
                Shot(host, folder, $"{n:00}-{code}-statistics.png");
                menus.BackFromLocalStats();
                host.RunFrames(2);
                if (only == null) continue;
                foreach (var (name, open, close) in new (string, Action, Action)[]
                         {
                             ("chooser", menus.Play, menus.BackFromChooser),
                             ("equipment", () => menus.Equipment(UIManager.FromMainMenu), menus.BackFromEquipment),
                             ("info", () => menus.Info(UIManager.FromMainMenu), menus.BackFromInfo),
                             ("shop", () => menus.Shop(0), menus.BackFromShop),
                             ("share", () => share?.OnTextSharingClick(), () => ShareSheet.Current.Close()),
                             ("result", () => menus.ShowPanelWinLose(true), () => menus.ShowPanelWinLose(false)),
                         })
                {
                    open();
                    host.RunFrames(3);
                    Shot(host, folder, $"{n:00}-{code}-{name}.png");
                    close();
                    host.RunFrames(2);
                }
            }
            Console.WriteLine($"screenshots of {FlagsValues.Count} languages in {folder}");
            Console.WriteLine(FormattableString.Invariant(
                $"language switch (UpdateUI): median {Median(switches):0.00} ms, worst {switches.Max():0.00} ms; the frame after it (new glyphs rasterised): median {Median(firstFrames):0.0} ms, worst {firstFrames.Max():0.0} ms"));

            foreach (int n in new[] { 0, 29, 12, 31, 17, 0 })
            {
                texts.UpdateUI(n);
                host.RunFrames(10);
                var ms = new List<double>();
                for (int i = 0; i < 120; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    host.RunFrames(1);
                    ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                Console.WriteLine(FormattableString.Invariant($"main menu in {FlagsValues.SelectedLanguageToCountryCode(n)}: mean frame {ms.Average():0.00} ms, median {Median(ms):0.00} ms"));
            }
            texts.UpdateUI(0);
        }
        return 0;
    }

    private static void Shot(WindowHost host, string folder, string name)
    {
        if (!host.SaveScreenshot(Path.Combine(folder, name))) Console.Error.WriteLine("screenshot not written: " + name);
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }
}
