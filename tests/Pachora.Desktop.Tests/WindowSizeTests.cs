namespace Pachora.Desktop.Tests;

public class WindowSizeTests
{
    [Theory]
    // Asked, screen, opened with.
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 1280, 720, 1280, 720)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    // Too small for its text: the smallest readable size.
    [InlineData(200, 150, 1920, 1080, 800, 450)]
    [InlineData(1280, 300, 1920, 1080, 1280, 450)]
    // Beyond the screen: shrunk inside it with its shape kept.
    [InlineData(3840, 2160, 1920, 1080, 1920, 1080)]
    [InlineData(2560, 1600, 1920, 1080, 1728, 1080)]
    [InlineData(8000, 720, 1920, 1080, 1920, 450)]
    // A screen smaller than the smallest readable size still gets that size.
    [InlineData(1280, 720, 640, 480, 800, 450)]
    public void The_first_window_is_readable_and_on_the_screen(int width, int height, int screenWidth, int screenHeight, int expectedWidth, int expectedHeight)
    {
        Assert.Equal((expectedWidth, expectedHeight), WindowSize.Fit(width, height, screenWidth, screenHeight));
    }
}
