namespace Engine.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class SocialWindowTests
{
    [Fact]
    public void TheConnectFlowShowsTheLoginPageOverTheGame()
    {
        var data = Directory.CreateTempSubdirectory("glyphwell-social-").FullName;
        var path = Path.Combine(data, "shot.png");
        try
        {
            // A fresh data folder: no account used yet, so the page offers only the name field.
            var result = WindowRunner.RunDotnet(WindowRunner.HeadDll, ["--social-login", "--frames", "60", "--screenshot", path],
                new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data });
            Assert.True(result.ExitCode == 0, result.Output);
            var shot = WindowRunner.Load(path);
            WindowRunner.AssertColour(shot, 270, 290, "#3B66D9", 6);  // the header band
            WindowRunner.AssertColour(shot, 60, 470, "#FFFFFF", 4);   // the card
            WindowRunner.AssertColour(shot, 100, 520, "#E6EBF5", 6);  // the name field
            WindowRunner.AssertColour(shot, 420, 640, "#B8C7EB", 8);  // Log In, waiting for a name
            Assert.True(File.Exists(Path.Combine(data, "glyphwell", "social", "network.json")));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}

[Collection(WindowCollection.Name)]
public sealed class NotificationWindowTests
{
    [Fact]
    public void ADeliveredNotificationShowsAsACardAtTheTopOfTheWindow()
    {
        var shot = WindowRunner.Screenshot(WindowRunner.ProbeDll, "banner", "{shot}");
        WindowRunner.AssertColour(shot, 270, 960 - 10, "#0F1E33", 4); // the background below
        WindowRunner.AssertColour(shot, 480, 60, "#FAFAFC", 4);       // the card, right of its text
        WindowRunner.AssertColour(shot, 50, 77, "#338CF2", 8);        // the icon
    }
}
