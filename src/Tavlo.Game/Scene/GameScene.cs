using System.Numerics;
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Game.Economy;
using Tavlo.Game.OnlineSide;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Screens;

namespace Tavlo.Game.Scene;

/// <summary>The game scene: the controller and its collaborators, the board camera, the holder, the pools, effects and screens.</summary>
public sealed class GameScene
{
    /// <summary>Pitch of the board camera: it looks down on the board from the player's side.</summary>
    public const float CameraPitch = 60f;
    /// <summary>The board point the camera looks at, between the board and the holder.</summary>
    public static readonly Vector3 CameraTarget = new(0, 0, -1.6f);
    public const float CameraDistance = 40f;
    /// <summary>Height of a dragged piece.</summary>
    public const float DragHeight = 2.5f;

    // A full board of the shipped levels has 45 cells; the pools cover it with room to spare.
    public const int InitialBottomCells = 49;
    public const int InitialHexaColumns = 56;
    public const int InitialHexaCells = 360;

    public required World World { get; init; }
    public required GameManager GameManager { get; init; }
    public required BoardController BoardController { get; init; }
    public required BoardGenerator BoardGenerator { get; init; }
    public required CellHolder CellHolder { get; init; }
    public required PoolManager PoolManager { get; init; }
    public required Camera BoardCamera { get; init; }
    public required UIManager UIManager { get; init; }
    public required ScreenBuilder.Result Screens { get; init; }
    public required PuzzleLook Look { get; init; }
    public AudioManager? Audio { get; init; }
    /// <summary>The loading screen of an online start; null when the game is entered at once.</summary>
    public LoadingView? Loading { get; init; }

    /// <summary>The drop ray's offset along z that makes the target the cell a lifted piece is seen over.</summary>
    public static float OffsetRaycast => DragHeight / MathF.Tan(CameraPitch * MathUtil.Deg2Rad);

    public static GameScene Create(World world, GameOptions options)
    {
        world.MakeCurrent();
        TavloOnlineGameHost.Register(world);
        var audio = AudioManager.Create(world);
        var look = new PuzzleLook();

        var cameraObj = new GameObject("BoardCamera", world: world);
        cameraObj.Transform.LocalEulerAngles = new Vector3(CameraPitch, 0, 0);
        var camera = cameraObj.AddComponent<Camera>();
        camera.OrthographicSize = 11f;
        camera.Background = Color.Hex("#CFE3F5");
        cameraObj.Transform.Position = CameraTarget - cameraObj.Transform.Forward * CameraDistance;
        Camera.Main = camera;

        var gmObj = new GameObject("GameManager", world: world);
        var gm = gmObj.AddComponent<GameManager>();
        gm.isTestMode = options.LevelTest.HasValue;
        gm.levelTest = options.LevelTest ?? 0;
        gm.developerKeysEnabled = options.DeveloperKeys;
        gm.colorConfig = look.Colors;
        gm.livesManager = gmObj.AddComponent<LivesManager>();

        var poolObj = new GameObject("PoolManager", world: world);
        var pools = poolObj.AddComponent<PoolManager>();
        pools.poolParent = new GameObject("PoolParent", poolObj.Transform, world).Transform;
        PuzzleTemplates.Register(world, look, OffsetRaycast);
        pools.initBottomCellAmount = InitialBottomCells;
        pools.initHexCellAmount = InitialHexaCells;
        pools.initHexaColumnAmount = InitialHexaColumns;
        pools.bottomCellPrefab = parent => PuzzleTemplates.CreateBottomCell(world, look, parent);
        pools.hexaCellPrefab = parent => PuzzleTemplates.CreateHexaCell(world, parent);
        pools.hexaColumnPrefab = parent => PuzzleTemplates.CreateHexaColumn(world, OffsetRaycast, parent);
        gm.poolManager = pools;

        var boardObj = new GameObject("Board", world: world);
        var generator = boardObj.AddComponent<BoardGenerator>();
        var board = boardObj.AddComponent<BoardController>();
        generator.XtileDistance = 1.5f;
        generator.ZtileDistance = MathF.Sqrt(3f);
        generator.boardCamera = camera;
        board.boardCamera = camera;

        var holderObj = new GameObject("CellHolder", world: world);
        holderObj.Transform.LocalPosition = new Vector3(0, 0, -7.5f);
        var holder = holderObj.AddComponent<CellHolder>();
        generator.cellHolder = holderObj.Transform;
        board.cellHolder = holder;
        boardObj.AddComponent<BoardKeys>().board = board;

        gm.boardController = board;
        gm.boardGenerator = generator;
        gm.cellHolder = holder;
        gm.confetiVfx = PuzzleEffects.Confetti(world, look.Colors);
        gm.hammerExplosionVfx = PuzzleEffects.HammerExplosion(world);
        board.clearHexaColumVfx1 = PuzzleEffects.ClearSparks(world);
        board.clearHexaColumVfx2 = PuzzleEffects.ClearPuff(world);

        var screens = ScreenBuilder.Build(world, camera);
        gm.uiManager = screens.Manager;
        board.flyingStar = screens.FlyingStar;
        GiftCodeTemplate.Register(world);
        GiftCodeEntry.Attach(screens.Manager);

        // A normal run starts behind the loading screen, which enters the game once the online start-up is done.
        // Test mode keeps out of the online layer: no sign-in, no uploads, no grants.
        LoadingView? loading = null;
        var online = options.Online ?? world.Services.Get<OnlineHostServices>();
        if (online != null && !gm.isTestMode)
        {
            LoginGatewayTemplate.Register(world);
            loading = LoadingScreenBuilder.Build(world, online);
        }

        return new GameScene
        {
            World = world,
            GameManager = gm,
            BoardController = board,
            BoardGenerator = generator,
            CellHolder = holder,
            PoolManager = pools,
            BoardCamera = camera,
            UIManager = screens.Manager,
            Screens = screens,
            Look = look,
            Audio = audio,
            Loading = loading,
        };
    }

    /// <summary>Enters the game: the home screen, or in test mode the forced level at once.</summary>
    public void Enter()
    {
        if (GameManager.isTestMode) GameManager.LoadTestLevel();
        else GameManager.LoadGame();
    }
}
