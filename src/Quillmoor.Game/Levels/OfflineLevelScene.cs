/*
 * Assembles the moor level, for offline play and for the networked level alike. One entry method
 * runs the builders in a fixed order, because later ones need what earlier ones return: the
 * question panels take the main text, the tally takes the question component, and the pause panel
 * takes both the question root and the tally. Order also decides what is drawn on top. The
 * builders create objects and fill in component fields; the components do the work once the scene
 * runs. A single flag, playOffline, selects the way back to the menu, whether pausing stops time
 * and what the game manager is told.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>
/// Scene 1: the offline game level. A walled moor where the character walks to taps, rats wait
/// west of a stone wall, and the question panels appear when a rat is reached.
/// </summary>
public static class OfflineLevelScene
{
    /// <summary>
    /// Serves as both anchor and pivot, so negative offsets move a widget inward from the corner; y
    /// 1 is the bottom edge.
    /// </summary>
    private static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>
    /// The returned game manager is dropped here; callers that need it use BuildLevel directly.
    /// </summary>
    public static void Build(Scene scene) => BuildLevel(scene, playOffline: true);

    /// <summary>The level's content; the networked level reuses it with its own character.</summary>
    public static GameManager BuildLevel(Scene scene, bool playOffline)
    {
        // Lighting is the same in both modes; only the flag passed to the builders below tells
        // them apart.
        var sun = new SceneObject("Sun", scene);
        sun.AddComponent<DirectionalLight>(l => l.Ambient = 0.4f);
        sun.Transform.Rotation = MathUtil.Euler(55, 35, 0);

        BuildTerrain(scene);
        BuildCameraRig(scene);
        var gameManager = BuildManagers(scene, playOffline);
        BuildTapMarker(scene);
        var mainText = BuildHud(scene, playOffline);
        var questionUi = BuildQuestionUi(scene, mainText);
        // The component is present because BuildQuestionUi adds it to the root before returning,
        // so this line cannot move above that call.
        var tally = BuildTally(scene, questionUi.GetComponent<UIQuestionMultipleChoice>()!);
        BuildPausePanel(scene, playOffline, questionUi, tally);
        return gameManager;
    }

    /// <summary>
    /// Everything stands on y 0, the top of the ground. Blocks and trunks carry their own
    /// obstacles, so moving a piece here also changes the paths that characters can take.
    /// </summary>
    private static void BuildTerrain(Scene scene)
    {
        // The ground is centred on the origin, so it runs from -15 to 15 on x and z.
        LevelDressing.Ground(scene, Vector3.Zero, new Vector3(30, 1, 30), LevelDressing.Grass);
        // The wall stands between the character's start area (x 2 to 6) and the rats (x -4 to -2),
        // so most walks to a rat go around one of its ends.
        LevelDressing.Block(scene, "Wall", new Vector3(0, 0, 1), new Vector3(1, 1.1f, 6), LevelDressing.Stone);
        // The last argument turns the rock about the upright axis, in degrees, and its collider
        // and obstacle belong to the same turned object.
        LevelDressing.Block(scene, "RockEast", new Vector3(8, 0, -6), new Vector3(2.2f, 1.2f, 1.6f), LevelDressing.Stone, 20);
        LevelDressing.Block(scene, "RockWest", new Vector3(-8, 0, 8), new Vector3(1.6f, 1f, 2.4f), LevelDressing.Stone, -15);
        LevelDressing.Block(scene, "RockNorth", new Vector3(5, 0, 10), new Vector3(3f, 0.9f, 1.2f), LevelDressing.Stone, 5);
        // The last argument is the height that the tree's parts are scaled from, not a width, so a
        // taller tree has the same trunk and crown width.
        LevelDressing.Tree(scene, "TreeSouthWest", new Vector3(-10, 0, -9), 3.2f);
        LevelDressing.Tree(scene, "TreeEast", new Vector3(11, 0, 4), 3.6f);
        LevelDressing.Tree(scene, "TreeWest", new Vector3(-11, 0, 1), 3.0f);
        LevelDressing.Tree(scene, "TreeNorth", new Vector3(-3, 0, 11), 3.4f);
        LevelDressing.Tree(scene, "TreeSouth", new Vector3(6, 0, -11), 2.8f);
        // Gives eight posts a side, at -14, -10 and so on up to 14, with gaps of 3.7 between posts
        // 0.3 wide. Centred at 14.6, a post's outer face lies at 14.75, still on the ground that
        // ends at 15. The south side, where the camera starts, gets none.
        for (var i = -14; i <= 14; i += 4)
        {
            LevelDressing.Block(scene, $"FenceNorth{i}", new Vector3(i, 0, 14.6f), new Vector3(0.3f, 0.8f, 0.3f), LevelDressing.Bark);
            LevelDressing.Block(scene, $"FenceWest{i}", new Vector3(-14.6f, 0, i), new Vector3(0.3f, 0.8f, 0.3f), LevelDressing.Bark);
            LevelDressing.Block(scene, $"FenceEast{i}", new Vector3(14.6f, 0, i), new Vector3(0.3f, 0.8f, 0.3f), LevelDressing.Bark);
        }
    }

    /// <summary>
    /// The rig does the following and the camera only tilts, so the follow component moves a level
    /// object and the downward angle stays fixed.
    /// </summary>
    private static void BuildCameraRig(Scene scene)
    {
        var rig = new SceneObject("CameraRig", scene);
        // Taking away 10 up and 15 behind gives the point (4, 1, 1), whose x lies in the middle of
        // the character's start area.
        rig.Transform.Position = new Vector3(4, 11, -14);
        var camera = new SceneObject("MainCamera", scene) { Tag = "MainCamera" };
        // With world position not kept, the camera's local position stays zero and it sits exactly
        // on the rig. Keeping it would leave the camera at the origin, offset from the rig for
        // good.
        camera.Transform.SetParent(rig.Transform, worldPositionStays: false);
        // Looks down at the character from 10 up and 15 behind: atan(10 / 15).
        camera.Transform.LocalRotation = MathUtil.Euler(MathF.Atan2(10, 15) * MathUtil.Rad2Deg, 0, 0);
        camera.AddComponent<Camera>(c => c.FieldOfView = 55);
        // Following after the frame's movement keeps the offset the same on every drawn frame;
        // following on fixed steps lags the character by a varying amount and the view judders.
        rig.AddComponent<FreeLookCamUpdated>(r => r.Timing = FollowTiming.LateUpdate);
    }

    /// <summary>
    /// The managers share one object, and the game manager is added last, when the music source and
    /// the other managers are already there.
    /// </summary>
    private static GameManager BuildManagers(Scene scene, bool playOffline)
    {
        var managers = new SceneObject("GameManager", scene);
        var music = managers.AddComponent<AudioSource>(a =>
        {
            a.Clip = ProceduralSounds.MusicLoop;
            a.Loop = true;
            // The loop starts with the scene but is silent until something raises the volume. The
            // game manager receives this same source below.
            a.Volume = 0f;
            a.PlayOnStart = true;
        });
        // An empty object made only to be handed to the combat manager; the real question panels
        // hang below the separate QuestionUI root.
        var canvasFlag = new SceneObject("MultipleChoiceCanvas", scene);
        canvasFlag.Transform.SetParent(managers.Transform, worldPositionStays: false);
        managers.AddComponent<SpellBook>();
        managers.AddComponent<QuestionManager>();
        // Holds nothing the question panels need: deactivating it after a defeat hides no later question.
        managers.AddComponent<CombatManager>(c => c.multipleChoiceCanvas = canvasFlag);
        // Characters and rats are passed as templates, so none stand in the scene yet. The offline
        // character template is set in both modes, and playOffline is what tells the manager which
        // mode it is in.
        return managers.AddComponent<GameManager>(g =>
        {
            g.playOffline = playOffline;
            g.playerOfflineTemplate = CharacterTemplates.Offline();
            g.enemyRatTemplate = RatTemplate.Create();
            g.backgroundMusic = music;
            g.combatStartSFX = ProceduralSounds.CombatStart;
        });
    }

    private static void BuildTapMarker(Scene scene)
    {
        // The ring is its own object: the marker component hides it and must keep running meanwhile.
        var ring = new SceneObject("TapRing", scene);
        // Flattened to a thin disc. It has no collider and no obstacle, so it neither catches the
        // next tap nor blocks a path.
        ring.Transform.LocalScale = new Vector3(1, 0.04f, 1);
        ring.AddComponent<MeshRenderer>(m => { m.Shape = PrimitiveShape.Cylinder; m.Color = new Color(250, 220, 90); });
        new SceneObject("TapMarker", scene).AddComponent<TapMarker>(t => t.marker = ring);
    }

    /// <summary>
    /// Returns the main text, which starts empty, so that the UI manager on the question root can
    /// write to it although it lives on this canvas.
    /// </summary>
    private static TextLabel BuildHud(Scene scene, bool playOffline)
    {
        var hud = UiFactory.Canvas(scene, "Hud");
        var mainText = UiFactory.Label(name: "MainText", parent: hud.Transform, anchor: UiFactory.TopCenter, position: new Vector2(0, 18), size: new Vector2(800, 60),
            text: "", fontSize: 40);
        var menu = UiFactory.Button(name: "MenuButton", parent: hud.Transform, placement: ScreenLayout.MenuButton, caption: "Menu", fontSize: 24);
        // Added in both modes but used only offline. In the networked level the button leaves
        // through the game session instead, since there is a connection to end and not just a
        // scene to change.
        var loader = menu.SceneObject.AddComponent<LoadSceneOnClick>();
        if (playOffline)
            menu.OnClick.AddListener(() => loader.LoadScene(BuildList.StartMenu));
        else
            menu.OnClick.AddListener(GameSession.LeaveByMenu);
        // Room for a second row: a narrow window keeps the text readable and wraps it.
        UiFactory.Label(name: "Hint", parent: hud.Transform, anchor: UiFactory.BottomLeft, position: new Vector2(16, -4), size: new Vector2(820, 56),
            text: "Click the ground to walk. Reach a rat to fight: keys 1-4 answer, Enter continues.", fontSize: 18, alignment: TextAlignment.Left);
        return mainText;
    }

    /// <summary>
    /// Puts two panels at the bottom of the screen, the choice and its outcome, and the review
    /// picture over them. The components that run them sit on the root, not on the panels, so they
    /// stay active when a panel is hidden.
    /// </summary>
    private static SceneObject BuildQuestionUi(Scene scene, TextLabel mainText)
    {
        var root = UiFactory.Canvas(scene, "QuestionUI");

        var choice = UiFactory.Panel(name: "MultipleChoiceContainer", parent: root.Transform, placement: ScreenLayout.ChoicePanel);
        UiFactory.Label(name: "Prompt", parent: choice.Transform, anchor: UiFactory.TopCenter, position: new Vector2(0, 10), size: new Vector2(1000, 28),
            text: "Choose the translation of", fontSize: 20, color: new Color(190, 200, 235));
        var question = UiFactory.Label(name: "Question", parent: choice.Transform, anchor: UiFactory.TopCenter, position: new Vector2(0, 38), size: new Vector2(1000, 62),
            text: "", fontSize: 40);
        // The array follows the layout's answer count, but the assignments to the question
        // component below name indexes 0 to 3 one by one. Changing the count means changing those
        // as well, and AnswerButton throws for an index outside the count.
        var answers = new Button[ScreenLayout.AnswerCount];
        for (var i = 0; i < answers.Length; i++)
        {
            // Adding i to the first digit key relies on the digit keys being consecutive: for i =
            // 2 the hotkeys are 3 on the main row and 3 on the keypad. The last button, i = 3,
            // sits at (525, 218) and ends at (1025, 312), inside the 1040x330 panel.
            answers[i] = UiFactory.Button(name: $"Answer{i + 1}", parent: choice.Transform, placement: ScreenLayout.AnswerButton(i), caption: "", fontSize: 26,
                KeyCode.Alpha1 + i, KeyCode.Keypad1 + i);
            // The badge is added after the button has its caption, which must stay the first label
            // found below the button. Badge numbers start at 1 to match the keys.
            UiFactory.KeyBadge(answers[i], (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        // The mark stands at the left; the sentence and the asked word, beside it, keep clear of it.
        var outcome = UiFactory.Panel(name: "QuestionOutcomeContainer", parent: root.Transform, placement: ScreenLayout.OutcomePanel);
        // Covers x 24 to 134 in the panel.
        var outcomeMark = UiFactory.Label(name: "OutcomeMark", parent: outcome.Transform, anchor: UiFactory.TopLeft, position: new Vector2(24, 14), size: new Vector2(110, 110),
            text: "", fontSize: 84);
        // Centred in a panel 1040 wide and shifted right by 50, this spans x 140 to 1000. Without
        // the shift it would start at 90 and run under the mark.
        var outcomeText = UiFactory.Label(name: "OutcomeText", parent: outcome.Transform, anchor: UiFactory.TopCenter, position: new Vector2(50, 16), size: new Vector2(860, 70),
            text: "", fontSize: 32);
        // Starts at y 86, where the sentence above ends, and stops at 130, which leaves 10 before
        // the Continue button at 140.
        var outcomeWord = UiFactory.Label(name: "OutcomeWord", parent: outcome.Transform, anchor: UiFactory.TopCenter, position: new Vector2(50, 86), size: new Vector2(860, 44),
            text: "", fontSize: 26, color: new Color(215, 225, 245));
        var confirm = UiFactory.Button(name: "Continue", parent: outcome.Transform, placement: ScreenLayout.ContinueButton, caption: "Continue  (Enter)", fontSize: 26,
            KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space);
        // Called once the outcome panel exists: the review has to become a later child of the same
        // root to be drawn over it.
        BuildChoiceReview(root, question, answers, outcome);

        // The panels come before the coordinator, so they find their labels before it hides them.
        root.AddComponent<UIQuestionMultipleChoice>(p =>
        {
            p.multipleChoiceContainer = choice;
            p.multipleChoiceQuestion = question;
            p.mulitpleChoiceAnswer1 = answers[0];
            p.mulitpleChoiceAnswer2 = answers[1];
            p.mulitpleChoiceAnswer3 = answers[2];
            p.mulitpleChoiceAnswer4 = answers[3];
        });
        // Takes the same outcome panel that the review covers; its background panel is passed
        // separately from the container object.
        root.AddComponent<UIQuestionOutcome>(p =>
        {
            p.questionOutcomeContainer = outcome;
            p.questionOutcomeText = outcomeText;
            p.questionOutcomeConfirmationButton = confirm;
            p.questionOutcomeBackground = outcome.GetComponent<Panel>();
            p.questionOutcomeMark = outcomeMark;
            p.questionOutcomeWord = outcomeWord;
            p.rightAnswerSound = ProceduralSounds.AnswerRight;
            p.wrongAnswerSound = ProceduralSounds.AnswerWrong;
        });
        // The main text comes from the HUD canvas, while everything else this root deals with
        // hangs below it.
        root.AddComponent<UIManager>(u => u.mainText = mainText);
        return root;
    }

    // The answers as they were picked, drawn over the outcome panel for a moment: built after it, so drawn on top.
    private static void BuildChoiceReview(SceneObject root, TextLabel question, Button[] answers, SceneObject outcome)
    {
        // Opaque, so the outcome panel under it does not show through.
        var review = UiFactory.Panel(name: "ChoiceReview", parent: root.Transform, placement: ScreenLayout.ChoicePanel, background: UiFactory.PanelColor.WithAlpha(255));
        // A picture only: a press goes through it to the outcome panel's Continue, which works from the moment it is there.
        review.GetComponent<Panel>()!.BlocksPointer = false;
        UiFactory.Label(name: "ReviewPrompt", parent: review.Transform, anchor: UiFactory.TopCenter, position: new Vector2(0, 10), size: new Vector2(1000, 28),
            text: "Choose the translation of", fontSize: 20, color: new Color(190, 200, 235));
        var reviewQuestion = UiFactory.Label(name: "ReviewQuestion", parent: review.Transform, anchor: UiFactory.TopCenter, position: new Vector2(0, 38),
            size: new Vector2(1000, 62), text: "", fontSize: 40);
        // The three lists run in step with the answers: index i in each belongs to button i, so an
        // entry must be added to all of them on every pass.
        var plates = new List<Panel>();
        var texts = new List<TextLabel>();
        var marks = new List<TextLabel>();
        for (var i = 0; i < answers.Length; i++)
        {
            // The plate uses the button's own placement, inside a panel placed like the choice
            // panel, so each plate appears exactly where its button was.
            var plate = UiFactory.Panel(name: $"ReviewAnswer{i + 1}", parent: review.Transform, placement: ScreenLayout.AnswerButton(i));
            plates.Add(plate.GetComponent<Panel>()!);
            // Turning off the review panel's blocking does not cover its children; each plate has
            // a panel of its own that would otherwise take the press.
            plates[^1].BlocksPointer = false;
            texts.Add(UiFactory.Label(name: $"ReviewAnswer{i + 1}Text", parent: plate.Transform, anchor: UiFactory.Center, position: Vector2.Zero,
                size: new Vector2(380, 80), text: "", fontSize: 26));
            // Anchored at the middle of the right edge, so the mark ends 12 inside the plate.
            marks.Add(UiFactory.Label(name: $"ReviewAnswer{i + 1}Mark", parent: plate.Transform, anchor: new Vector2(1f, 0.5f), position: new Vector2(-12, 0),
                size: new Vector2(56, 80), text: "", fontSize: 44));
        }
        root.AddComponent<ChoiceReview>(r =>
        {
            // The spread makes a new collection, but the buttons in it are the live ones, from
            // which the picked answers can be read.
            r.answers = [.. answers];
            r.question = question;
            r.reviewContainer = review;
            r.reviewQuestion = reviewQuestion;
            r.plates = plates;
            r.plateTexts = texts;
            r.plateMarks = marks;
            r.outcomeContainer = outcome;
        });
    }

    /// <summary>
    /// Has its own canvas, apart from the HUD. On the reference screen the line spans x 844 to
    /// 1264, to the right of the help text, which ends at 836.
    /// </summary>
    private static WordTally BuildTally(Scene scene, UIQuestionMultipleChoice questionPanel)
    {
        var corner = UiFactory.Canvas(scene, "Tally");
        var line = UiFactory.Label(name: "TallyText", parent: corner.Transform, anchor: BottomRight, position: new Vector2(-16, -12),
            size: new Vector2(420, 30), text: "", fontSize: 18, alignment: TextAlignment.Right);
        // The tally is returned because the pause panel needs it for its list of missed words.
        return corner.AddComponent<WordTally>(t =>
        {
            t.tallyText = line;
            t.questionPanel = questionPanel;
        });
    }

    // Built last, so it is drawn over everything and takes every press while open.
    private static void BuildPausePanel(Scene scene, bool playOffline, SceneObject questionUi, WordTally tally)
    {
        // A plain parent that holds the pause component. Since only the overlay below it is given
        // as the container, hiding that overlay leaves the component active and able to open it
        // again.
        var pause = new SceneObject("Pause", scene);
        var overlay = UiFactory.Panel(name: "PauseOverlay", parent: pause.Transform, anchor: UiFactory.Center, position: Vector2.Zero,
            size: ScreenLayout.Reference, background: new Color(0, 0, 0, 150));
        // The dimming covers the whole window, whatever its shape.
        overlay.GetComponent<UiRect>()!.Stretch = true;
        // Centred, the box covers (320, 80) to (960, 640) on the reference screen; the positions
        // of the widgets inside it count from its corner.
        var box = UiFactory.Panel(name: "PauseBox", parent: overlay.Transform, anchor: UiFactory.Center, position: Vector2.Zero, size: new Vector2(640, 560));
        UiFactory.Label(name: "PauseTitle", parent: box.Transform, anchor: UiFactory.TopCenter, position: new Vector2(0, 16), size: new Vector2(600, 50),
            text: "Paused", fontSize: 40);
        // Three buttons 180 wide start at x 30, 230 and 430, giving gaps of 20 and a margin of 30
        // on both sides of the 640 box.
        var resume = UiFactory.Button(name: "ResumeButton", parent: box.Transform, anchor: UiFactory.TopLeft, position: new Vector2(30, 80),
            size: new Vector2(180, 56), caption: "Resume", fontSize: 24);
        var menu = UiFactory.Button(name: "PauseMenuButton", parent: box.Transform, anchor: UiFactory.TopLeft, position: new Vector2(230, 80),
            size: new Vector2(180, 56), caption: "Menu", fontSize: 24);
        var quit = UiFactory.Button(name: "QuitButton", parent: box.Transform, anchor: UiFactory.TopLeft, position: new Vector2(430, 80),
            size: new Vector2(180, 56), caption: "Quit", fontSize: 24);
        UiFactory.Label(name: "MissedTitle", parent: box.Transform, anchor: UiFactory.TopCenter, position: new Vector2(0, 160), size: new Vector2(600, 30),
            text: "Words missed so far", fontSize: 22, color: new Color(190, 200, 235));
        var missed = BuildMissedList(box.Transform);

        var panel = pause.AddComponent<PausePanel>(p =>
        {
            p.pauseContainer = overlay;
            p.missedList = missed;
            p.tally = tally;
            p.questionUi = questionUi;
            // Game time may stop only offline; in the networked level other players share the
            // world, and it runs on behind the panel.
            p.stopGameTime = playOffline;
        });
        resume.OnClick.AddListener(panel.Close);
        // The same way out as the Menu button on the screen.
        var loader = menu.SceneObject.AddComponent<LoadSceneOnClick>();
        // Menu both closes the panel and leaves, so the close listener has to stay alongside
        // whichever way out is added below.
        menu.OnClick.AddListener(panel.Close);
        if (playOffline)
            menu.OnClick.AddListener(() => loader.LoadScene(BuildList.StartMenu));
        else
            menu.OnClick.AddListener(GameSession.LeaveByMenu);
        var exit = quit.SceneObject.AddComponent<ExitApplication>();
        quit.OnClick.AddListener(exit.exit);
    }

    // Rows of one line each, and a bar at the right that shows itself when there are more lines than rows.
    private static MissedWordsList BuildMissedList(Transform box)
    {
        // Eleven rows of 30 make the area 330 high. It starts at y 196 and ends at 526 in a box
        // 560 high, so one more row still fits and two would not.
        const int rowCount = 11;
        const float rowHeight = 30f;
        var area = UiFactory.Place("MissedWords", box, UiFactory.TopCenter, new Vector2(0, 196), new Vector2(600, rowCount * rowHeight));
        var rows = new List<TextLabel>(rowCount);
        for (var i = 0; i < rowCount; i++)
        {
            // Rows end at x 570 and the scroll track starts at 586, so long words stay clear of
            // the bar. The rows are fixed labels, filled with whichever lines are in view.
            rows.Add(UiFactory.Label(name: $"MissedRow{i + 1}", parent: area.Transform, anchor: UiFactory.TopLeft, position: new Vector2(10, i * rowHeight),
                size: new Vector2(560, rowHeight), text: "", fontSize: 22));
        }
        var track = UiFactory.Panel(name: "MissedScrollTrack", parent: area.Transform, anchor: UiFactory.TopRight, position: new Vector2(-4, 0),
            size: new Vector2(10, rowCount * rowHeight), background: new Color(60, 66, 96, 200));
        // A child of the track, so its position counts from the track's top. One row high is only
        // its starting size; the list gets its rectangle and can move and resize it.
        var thumb = UiFactory.Panel(name: "MissedScrollThumb", parent: track.Transform, anchor: UiFactory.TopLeft, position: Vector2.Zero,
            size: new Vector2(10, rowHeight), background: new Color(190, 200, 235));
        return area.AddComponent<MissedWordsList>(l =>
        {
            l.rows = rows;
            l.scrollTrack = track;
            l.scrollThumb = thumb.GetComponent<UiRect>();
        });
    }
}
