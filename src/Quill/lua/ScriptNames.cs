namespace Quill.LuaExtensions;

/// <summary>Every name the host looks up in the hall and game scripts.</summary>
public static class ScriptNames
{
    /// <summary>The module run by <c>Initialize</c>; its result is ignored.</summary>
    public const string MAIN = "main";

    /// <summary>Global path of the hall function that <c>InvokeHall(json)</c> calls.</summary>
    public const string GAME_MANAGER_FROM_GAME = "GameManager.FromGame";

    /// <summary>Global path of the game function that <c>InvokeGame(json)</c> calls.</summary>
    public const string GAME_FROM_HALL = "Game.FromHall";

    /// <summary>Constructor of a behaviour module; returns the instance table.</summary>
    public const string NEW = "new";

    public const string AWAKE = "Awake";
    public const string ON_ENABLE = "OnEnable";
    public const string START = "Start";
    public const string UPDATE = "Update";
    public const string LATE_UPDATE = "LateUpdate";
    public const string FIXED_UPDATE = "FixedUpdate";
    public const string ON_DISABLE = "OnDisable";
    public const string ON_DESTROY = "OnDestroy";
    public const string ON_ANIMATION_EVENT = "OnAnimationEvent";

    public const string ON_SCROLL_CELL_INDEX = "OnScrollCellIndex";
    public const string ON_SCROLL_CELL_CONTENT = "OnScrollCellContent";
    public const string ON_SCROLL_CELL_RETURN = "OnScrollCellReturn";

    public const string ON_STATE_ENTER = "OnStateEnter";
    public const string ON_STATE_UPDATE = "OnStateUpdate";
    public const string ON_STATE_EXIT = "OnStateExit";
    public const string ON_STATE_MOVE = "OnStateMove";
    public const string ON_STATE_IK = "OnStateIK";
    public const string ON_STATE_MACHINE_ENTER = "OnStateMachineEnter";
    public const string ON_STATE_MACHINE_EXIT = "OnStateMachineExit";

    /// <summary>List handler table functions (1-based cell index).</summary>
    public const string ON_SCROLL_CELL_GET = "on_scroll_cell_get";
    public const string ON_SCROLL_CELL_PUT = "on_scroll_cell_put";
    public const string ON_SCROLL_CELL_UPDATE = "on_scroll_cell_update";

    /// <summary>Functions of the table given to the engine event helper (called without self).</summary>
    public const string ON_APPLICATION_FOCUS = "OnApplicationFocus";
    public const string ON_APPLICATION_PAUSE = "OnApplicationPause";
    public const string ON_APPLICATION_QUIT = "OnApplicationQuit";

    /// <summary>Global of a remote command's environment holding its arguments.</summary>
    public const string ARGS = "args";

    /// <summary>Listener table functions for native messages.</summary>
    public const string FROM_NATIVE = "from_native";
    public const string MARLOW_HALL_FROM_HALL = "MarlowHall_FromHall";
    public const string FROM_SDK_WRAPPER = "from_sdk_wrapper";
    public const string CONFIG = "config";

    /// <summary>Fields the host writes into each behaviour instance.</summary>
    public const string TRANSFORM = "transform";
    public const string GAME_OBJECT = "gameObject";
    public const string BEHAVIOUR = "behaviour";
}
