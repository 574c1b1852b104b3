/*
 * Drives a networked game to its end in seven ways and checks the reported ending, the scene
 * reached and the release of the endpoint. The theory records what GameSession.Ended raises and
 * passes the list to EndSession. That method sets up a hosted, failing or joined session, keeps
 * its endpoint, triggers the ending and then checks the outcome.
 */
using Quillmoor.Engine;
using Quillmoor.Net;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Multiplayer;

/// <summary>
/// Every way a networked game ends on this peer goes through the one owner of the session, and leaves neither a
/// manager nor a bound endpoint behind; the player lands where that way leads.
/// </summary>
public class SessionEndingTests
{
    public enum Way
    {
        ClientMenu,
        HostMenu,
        HostLeft,
        HostSilent,
        NoHostAnswers,
        ClientQuits,
        HostQuits,
    }

    [Theory]
    [InlineData(Way.ClientMenu, SessionEnding.LeftByMenu, BuildList.StartMenu)]
    [InlineData(Way.HostMenu, SessionEnding.LeftByMenu, BuildList.StartMenu)]
    [InlineData(Way.HostLeft, SessionEnding.HostLeft, BuildList.StartMenu)]
    [InlineData(Way.HostSilent, SessionEnding.HostLeft, BuildList.StartMenu)]
    [InlineData(Way.NoHostAnswers, SessionEnding.JoinFailed, BuildList.MultiplayerMenu)]
    [InlineData(Way.ClientQuits, SessionEnding.Quit, BuildList.NetworkedLevel)]
    [InlineData(Way.HostQuits, SessionEnding.Quit, BuildList.NetworkedLevel)]
    public void Each_way_out_goes_through_the_session_owner_and_leaves_nothing_behind(Way way, SessionEnding expected, int landsIn)
    {
        using var menu = new MenuScene();
        var endings = new List<SessionEnding>();
        void Record(SessionEnding ending) => endings.Add(ending);
        // The event is static and outlives the test, so the handler has to come off in the finally
        // block or it would go on recording endings raised later.
        GameSession.Ended += Record;
        try
        {
            EndSession(menu, way, endings, expected, landsIn);
        }
        finally
        {
            GameSession.Ended -= Record;
        }
    }

    private static void EndSession(MenuScene menu, Way way, List<SessionEnding> endings, SessionEnding expected, int landsIn)
    {
        // The endpoint is kept from before the ending, because the manager that leads to it is
        // expected to be null afterwards.
        NetEndpoint session;
        if (way is Way.HostMenu or Way.HostQuits)
        {
            menu.Menu.portNumber!.Text = "0";
            menu.Click("Host");
            menu.RunUntil(() => menu.ActiveScene == BuildList.NetworkedLevel && GameManager.gm?.NetworkCharacter is not null, "the hosted level with its character");
            session = menu.Menu.Server!;
        }
        else if (way == Way.NoHostAnswers)
        {
            // This branch creates no host and never reaches a level, so the endpoint comes from
            // the menu's pending join instead of from the manager.
            menu.ConnectTo(40000, tcp: false);
            session = menu.Menu.Joining!;
        }
        else
        {
            var host = menu.HostElsewhere(TransportKind.Udp);
            menu.ConnectTo(host);
            menu.RunNetworkUntil(menu.InLevelWithBothCharacters, "the joined level");
            session = NetworkManager.Instance!.Endpoint!;
            if (way == Way.HostLeft)
                host.Disconnect(forced: false);
            else if (way == Way.HostSilent)
                host.Disconnect(forced: true);
        }

        // HostLeft and HostSilent were set off by the host's disconnect above, and NoHostAnswers
        // needs only time, so those three have no case here.
        switch (way)
        {
            case Way.ClientMenu or Way.HostMenu:
                menu.Click("MenuButton");
                break;
            case Way.ClientQuits or Way.HostQuits:
                Application.Quit();
                menu.Host.RunFrame();
                break;
        }
        if (way is Way.ClientQuits or Way.HostQuits)
        {
            // Quitting leads to no other scene, so this path checks the quit flag after its single
            // frame instead of waiting for a landing.
            Assert.True(menu.Host.Runtime.HasQuit);
        }
        else
        {
            menu.RunNetworkUntil(() => endings.Count > 0 && NetworkManager.Instance is null && menu.ActiveScene == landsIn, $"the session to end as {expected}", seconds: 20);
        }
        // Comparing the whole list also fails a session that reports its ending twice, or reports
        // a second reason after the right one.
        Assert.Equal([expected], endings);
        Assert.False(session.IsBound, "the session's endpoint is still bound");
        Assert.Equal(landsIn, menu.ActiveScene);
    }
}
