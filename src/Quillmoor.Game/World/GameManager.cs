/*
 * Drives the level through gameState: Start provides the character and three rats, and Update then
 * does only the work of the current state. Exploration handles a tap, refills an empty level and
 * runs the encounter check, which can switch to Combat; there the music fades and the player's
 * health decides on Death. The character comes from a template offline or from the network manager
 * online. Online it may arrive after Start, so code using _player or its movers has to accept
 * null.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Net;

namespace Quillmoor.Scripts;

/// <summary>
/// Runs the game level: creates the character and the first rats, then each frame fades the music,
/// turns taps into move targets, keeps a rat in the level and looks for rats within reach.
/// </summary>
public partial class GameManager : Component
{
    public enum supportedLanguage
    {
        Spanish = 0,
        English = 1,
        French = 2,
    }

    public enum gameStates
    {
        Exploration = 0,
        Combat = 1,
        Dialogue = 2,
        Death = 3,
    }

    private const float TapRayLength = 100f;
    /// <summary>
    /// Both steps are applied per frame, not per second: from silence to full volume takes about
    /// 100 frames, and the fade-out about 20.
    /// </summary>
    private const float MusicFadeInStep = 0.01f;
    private const float MusicFadeOutStep = 0.05f;

    public static GameManager? gm;

    public ObjectTemplate? playerOfflineTemplate;
    public bool playOffline = true;
    public SceneObject? _player;
    public gameStates gameState = gameStates.Exploration;
    public SceneObject? mainCamera;
    public ObjectTemplate? enemyRatTemplate;
    public AudioSource? backgroundMusic;
    public AudioClip? combatStartSFX;

    private PlayerBehaviour? playerBehaviour;
    private TouchToMove? playerTouchToMove;
    private NetworkMovePlayer? _networkMovePlayer;

    /// <summary>Raised with the ground point a tap resolved to, once the character has been sent there.</summary>
    internal event Action<Vector3>? TapResolved;

    public static supportedLanguage LearningLanguage => supportedLanguage.Spanish;

    public static supportedLanguage KnownLanguage => supportedLanguage.English;

    internal TouchToMove? PlayerTouchToMove => playerTouchToMove;

    internal NetworkMovePlayer? NetworkCharacter => _networkMovePlayer;

    protected override void Start()
    {
        // The first live instance keeps the static reference; a later one takes over only when the
        // earlier has been destroyed.
        if (!IsAlive(gm))
            gm = GetComponent<GameManager>();

        if (_player is null)
        {
            // The upper bound is exclusive, so x is 2 to 6. Rats start at x -4 to -2, at least 4
            // units away (squared 16, over the limit of 5), so no opening spawn begins a fight by
            // itself.
            var x = GameRandom.Range(2, 7);
            var z = GameRandom.Range(-3, 7);
            var startPoint = new Vector3(x, 1, z);
            if (playOffline)
            {
                _player = playerOfflineTemplate!.Instantiate(startPoint, Quaternion.Identity);
                playerTouchToMove = _player.GetComponent<TouchToMove>();
            }
            else
            {
                CreateNetworkCharacter(startPoint);
            }
        }

        mainCamera ??= SceneObject.FindWithTag("MainCamera");
        // Stays null when a client's character is still on its way; AdoptNetworkCharacter repeats
        // this lookup once it arrives.
        playerBehaviour = _player?.GetComponent<PlayerBehaviour>();

        for (var i = 0; i < 3; i++)
            createEnemy(enemyRatTemplate!, DrawRatSpawnPoint());
    }

    protected override void Update()
    {
        switch (gameState)
        {
            case gameStates.Exploration:
                if (backgroundMusic!.Volume <= 1.0f)
                    backgroundMusic.Volume += MusicFadeInStep;
                HandleTap();
                // Runs before the encounter check, so a replacement rat is already registered when
                // that check looks for one in reach.
                if (_enemies.Count == 0)
                    createEnemy(enemyRatTemplate!, DrawRatSpawnPoint());
                checkForNearbyEnemies();
                break;
            case gameStates.Combat:
                backgroundMusic!.Volume -= MusicFadeOutStep;
                // Health reads 0 until the player's own Start has run; testing it only in Combat
                // keeps that early zero from counting as death during exploration.
                if (playerBehaviour is not null && playerBehaviour.Health <= 0)
                    gameState = gameStates.Death;
                break;
            case gameStates.Dialogue:
            case gameStates.Death:
                break;
        }
    }

    private void HandleTap()
    {
        if (!Input.GetButtonDown("Fire1"))
            return;
        var camera = SceneObject.FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (camera is null)
            return;
        var ray = camera.ScreenPointToRay(Input.MousePosition);
        // A tap that hits nothing within 100 units is dropped, and the character keeps its
        // previous target.
        if (!Physics.Raycast(ray, out var hit, TapRayLength))
            return;
        if (playOffline)
        {
            if (playerTouchToMove is not null)
                playerTouchToMove.target = hit.Point;
        }
        else
        {
            _networkMovePlayer?.SetTarget(hit.Point);
        }
        TapResolved?.Invoke(hit.Point);
    }

    private void CreateNetworkCharacter(Vector3 startPoint)
    {
        var manager = NetworkManager.Instance;
        if (manager is null)
        {
            Log.Error("Networked play needs the networking layer's manager, which the multiplayer menu sets up.");
            return;
        }
        // Leaves without creating a character or subscribing, so the level runs on with _player
        // null: taps move nobody and the encounter check returns early.
        if (GameSession.HostHasNoPlayer(manager))
            return;
        // A host gets its character at once; a client's arrives once the host has given it an id.
        if (manager.InstantiateObject(NetworkMovePlayer.IDENTITY, 0, startPoint, null, sendTransform: true) is NetworkMovePlayer character)
            AdoptNetworkCharacter(character);
        else
            manager.ObjectInitialized += OnNetworkObjectInitialized;
    }

    private void OnNetworkObjectInitialized(NetworkBehaviour behaviour)
    {
        // Accepts only a character this peer owns, and only while none is set. Anything else
        // leaves the handler subscribed, waiting for the next object.
        if (_player is not null || behaviour is not NetworkMovePlayer { IsOwner: true } character)
            return;
        AdoptNetworkCharacter(character);
        NetworkManager.Instance!.ObjectInitialized -= OnNetworkObjectInitialized;
    }

    private void AdoptNetworkCharacter(NetworkMovePlayer character)
    {
        _player = character.SceneObject;
        _networkMovePlayer = character;
        playerBehaviour = _player.GetComponent<PlayerBehaviour>();
    }

    protected override void OnApplicationQuit()
    {
        // Removes this player's character on every peer.
        if (_networkMovePlayer?.networkObject is { } networkObject)
            NetworkManager.Instance?.DestroyNetworkObject(networkObject, 0);
    }

    protected override void OnDestroyed()
    {
        // Covers a level that ends before its character arrived, when the manager would otherwise
        // still call into this destroyed component. Removing a handler that was never added does
        // nothing.
        if (NetworkManager.Instance is { } manager)
            manager.ObjectInitialized -= OnNetworkObjectInitialized;
    }

    private static Vector3 DrawRatSpawnPoint()
    {
        var x = GameRandom.Range(-4, -1);
        var z = GameRandom.Range(-3, 5);
        return new Vector3(x, 1, z);
    }
}
