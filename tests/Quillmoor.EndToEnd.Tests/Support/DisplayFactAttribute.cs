namespace Quillmoor.EndToEnd.Tests.Support;

/// <summary>
/// A test that needs an X display from Xvfb. Without Xvfb it is skipped on a developer's machine,
/// with the reason; under CI (CI=true) it runs and fails, because CI must run it.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (Tools.Find("Xvfb") is null && !Tools.UnderCi)
            Skip = "Xvfb is not installed: install xvfb, xdotool and imagemagick (apt-get) to run the end-to-end tests.";
    }
}
