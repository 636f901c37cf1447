using System.Runtime.InteropServices;

namespace Tarmac.Desktop.Tests;

/// <summary>The executable started with no flags, played with the mouse or the keyboard alone, as a player would.</summary>
public class MenuFlowSmokeTests
{
    private const string HomeShown = "UICentralisedProcessor : game state Homescreen";
    private const string RideShown = "Desktop : first frame of 'ChunkTestBed'";
    private const string RideStarted = "UICentralisedProcessor : game state GameStarted";

    [DesktopInputFact]
    public async Task With_no_flags_it_starts_at_the_splash_and_a_click_on_play_starts_a_ride()
    {
        using var folder = new TempFolder("tarmac-flow-");
        using var display = new VirtualDisplay();
        var (game, window) = await StartAtHome(folder, display);
        using var _ = game;
        Assert.Contains("Desktop : 'Splash' loaded", game.Output);
        Assert.Contains("Desktop : warm-up ride in", game.Output);
        await Task.Delay(500);

        // The Play button sits 90 layout units below the middle.
        display.ClickAtLayout(window, 0f, -90f);
        await game.WaitForOutput(RideShown, 1, TimeSpan.FromSeconds(30));
        // The ride's processor entered the HUD and started the session.
        await game.WaitForOutput(RideStarted, 1, TimeSpan.FromSeconds(10));
        await Task.Delay(1000);
        var shot = Path.Combine(folder, "ride.png");
        display.Photograph(window, shot);
        // Daylight and grey road where the menu had its violet night.
        var image = PngImage.Read(shot);
        var daylight = 0;
        var samples = 0;
        for (var y = 0; y < image.Height; y += 8)
            for (var x = 0; x < image.Width; x += 8, samples++)
                if (image[x, y].G > 110 && image[x, y].B > 110) daylight++;
        Assert.True(daylight > samples / 6, $"{daylight} of {samples} samples in daylight: the ride is not on screen");

        game.Send(PosixSignal.SIGTERM);
        Assert.Equal(0, await game.WaitForExit(TimeSpan.FromSeconds(30)));
    }

    [DesktopInputFact]
    public async Task The_keyboard_alone_goes_from_home_to_a_ride()
    {
        using var folder = new TempFolder("tarmac-flow-");
        using var display = new VirtualDisplay();
        var (game, window) = await StartAtHome(folder, display);
        using var _ = game;
        await Task.Delay(500);
        // The focus goes round the five buttons and back to Play; Enter presses it.
        for (var i = 0; i < 5; i++) display.Key(window, "Right");
        display.Key(window, "Return");
        await game.WaitForOutput(RideShown, 1, TimeSpan.FromSeconds(30));
        game.Send(PosixSignal.SIGTERM);
        Assert.Equal(0, await game.WaitForExit(TimeSpan.FromSeconds(30)));
    }

    // The game with no flags but a data folder of its own, on the test's display, once home is showing.
    private static async Task<(Executable Game, string Window)> StartAtHome(string folder, VirtualDisplay display)
    {
        var game = Executable.StartOnDisplay(folder, display.Name, "--mute", "--data-dir", Path.Combine(folder, "data"));
        try
        {
            var window = await display.GameWindow(TimeSpan.FromSeconds(90));
            await game.WaitForOutput(HomeShown, 1, TimeSpan.FromSeconds(60));
            return (game, window);
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }
}
