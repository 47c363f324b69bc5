/*
 * Builds the sensor input actions from a fixed definition and gives typed access to them. The
 * constructor creates the asset, then looks up the map and its three actions once and keeps them.
 * Members of the outer class mostly forward to the asset, while the sensors property returns a
 * small view over the kept map and actions. Handlers added through that view are recorded in a
 * list on the outer object, so every view of the same object sees the same registrations.
 */
using System.Collections;
using Veltrane.Engine.Input.Actions;

namespace Veltrane.Wallpaper.Input;

/// <summary>
/// The program's input-action set: one map <c>sensors</c> with the primary touch's position, the
/// gyroscope's angular velocity and the accelerometer's acceleration, with typed access to it.
/// </summary>
public sealed class ControlsAsset : IEnumerable<InputAction>, IDisposable
{
    /// <summary>
    /// The map and action names here must match the strings the constructor looks up, and each
    /// binding names its action by the same string. Renaming one side alone makes the constructor's
    /// lookup fail or leaves a binding without its action.
    /// </summary>
    public static readonly InputActionSetDefinition Definition = new("ControlsAsset", new[]
    {
        new InputMapDefinition("sensors", new Guid("352a8e29-072b-45f5-8d60-3e2fb2fb80a2"),
            new[]
            {
                new InputActionDefinition("touchscreen", InputActionType.PassThrough, InputValueKind.Vector2, new Guid("78d2ded8-3e68-4afe-9bd1-f4f31c9a111a"), true),
                new InputActionDefinition("gyro", InputActionType.Value, InputValueKind.Vector3, new Guid("fa25a49f-625a-4916-82b7-f7253b48e036"), true),
                new InputActionDefinition("acc", InputActionType.Value, InputValueKind.Vector3, new Guid("49eae59b-3aff-42ce-86e7-2d08c06c2422"), true),
            },
            new[]
            {
                new InputBindingDefinition(new Guid("287f4703-98f8-4854-bdb2-c193fd01417a"), InputControlPaths.TouchscreenPosition, "touchscreen"),
                new InputBindingDefinition(new Guid("f4082120-f7a4-4fea-a4d1-181b4be3c307"), InputControlPaths.GyroscopeAngularVelocity, "gyro"),
                new InputBindingDefinition(new Guid("0998ff5a-1262-4130-9578-dece06ae812d"), InputControlPaths.AccelerometerAcceleration, "acc"),
            }),
    });

    private readonly InputActionMap m_sensors;
    /// <summary>
    /// Kept here and not in SensorsActions, because that struct is created anew on each access and
    /// could not remember who is registered.
    /// </summary>
    private readonly List<ISensorsActions> m_SensorsActionsCallbackInterfaces;
    private readonly InputAction m_sensors_touchscreen;
    private readonly InputAction m_sensors_gyro;
    private readonly InputAction m_sensors_acc;

    public ControlsAsset(InputSystem input) : this(input, Definition) { }

    /// <summary>Built from another definition; a missing map or action is an error here.</summary>
    internal ControlsAsset(InputSystem input, InputActionSetDefinition definition)
    {
        m_SensorsActionsCallbackInterfaces = new List<ISensorsActions>();
        asset = new InputActionAsset(definition, input);
        // The lookups need the asset built above. They ask for an exception when a name is
        // missing, which is why the results can be taken as non-null.
        m_sensors = asset.FindActionMap("sensors", throwIfNotFound: true)!;
        m_sensors_touchscreen = m_sensors.FindAction("touchscreen", throwIfNotFound: true)!;
        m_sensors_gyro = m_sensors.FindAction("gyro", throwIfNotFound: true)!;
        m_sensors_acc = m_sensors.FindAction("acc", throwIfNotFound: true)!;
    }

    public InputActionAsset asset { get; }

    /// <summary>
    /// Ends the underlying asset, and the map and actions handed out earlier belong to it, so
    /// dispose only when no one uses them any more.
    /// </summary>
    public void Dispose() => asset.Dispose();

    public InputBinding? bindingMask
    {
        get => asset.BindingMask;
        set => asset.BindingMask = value;
    }

    public IReadOnlyList<string>? devices
    {
        get => asset.Devices;
        set => asset.Devices = value;
    }

    public IReadOnlyList<string> controlSchemes => asset.ControlSchemes;

    public bool Contains(InputAction action) => asset.Contains(action);

    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Enable() => asset.Enable();

    public void Disable() => asset.Disable();

    public IEnumerable<InputBinding> bindings => asset.Bindings;

    /// <summary>
    /// By default no exception is asked for on a missing action, unlike in the constructor, so
    /// callers have to check for null.
    /// </summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);

    public int FindBinding(InputBinding bindingMask, out InputAction? action) => asset.FindBinding(bindingMask, out action);

    /// <summary>
    /// Cheap to call repeatedly: each view holds only a reference to this object.
    /// </summary>
    public SensorsActions sensors => new(this);

    /// <summary>Typed access to the map <c>sensors</c>.</summary>
    public readonly struct SensorsActions
    {
        private readonly ControlsAsset m_Wrapper;

        /// <summary>
        /// A default SensorsActions skips this constructor and has no wrapper, so its members would
        /// throw a NullReferenceException.
        /// </summary>
        public SensorsActions(ControlsAsset wrapper) => m_Wrapper = wrapper;

        public InputAction touchscreen => m_Wrapper.m_sensors_touchscreen;

        public InputAction gyro => m_Wrapper.m_sensors_gyro;

        public InputAction acc => m_Wrapper.m_sensors_acc;

        public InputActionMap Get() => m_Wrapper.m_sensors;

        /// <summary>
        /// Switches the sensors map alone, where the outer Enable goes through the whole asset.
        /// </summary>
        public void Enable() => Get().Enable();

        public void Disable() => Get().Disable();

        public bool enabled => Get().Enabled;

        public static implicit operator InputActionMap(SensorsActions set) => set.Get();

        public void AddCallbacks(ISensorsActions? instance)
        {
            // Null is ignored, and so is a handler already in the list; a second registration
            // would otherwise make each event call it twice.
            if (instance is null || m_Wrapper.m_SensorsActionsCallbackInterfaces.Contains(instance)) return;
            m_Wrapper.m_SensorsActionsCallbackInterfaces.Add(instance);
            // One handler method serves all three phases of an action, so it also runs when the
            // action starts and when it is canceled.
            touchscreen.started += instance.OnTouchscreen;
            touchscreen.performed += instance.OnTouchscreen;
            touchscreen.canceled += instance.OnTouchscreen;
            gyro.started += instance.OnGyro;
            gyro.performed += instance.OnGyro;
            gyro.canceled += instance.OnGyro;
            acc.started += instance.OnAcc;
            acc.performed += instance.OnAcc;
            acc.canceled += instance.OnAcc;
        }

        /// <summary>
        /// Must mirror AddCallbacks line by line. Removal works with newly made delegates because
        /// delegates with the same target and method are equal. The list is left to the callers,
        /// which lets SetCallbacks call this while looping over it.
        /// </summary>
        private void UnregisterCallbacks(ISensorsActions instance)
        {
            touchscreen.started -= instance.OnTouchscreen;
            touchscreen.performed -= instance.OnTouchscreen;
            touchscreen.canceled -= instance.OnTouchscreen;
            gyro.started -= instance.OnGyro;
            gyro.performed -= instance.OnGyro;
            gyro.canceled -= instance.OnGyro;
            acc.started -= instance.OnAcc;
            acc.performed -= instance.OnAcc;
            acc.canceled -= instance.OnAcc;
        }

        public void RemoveCallbacks(ISensorsActions instance)
        {
            // An instance that is not in the list is left alone, so removing twice is harmless.
            if (m_Wrapper.m_SensorsActionsCallbackInterfaces.Remove(instance)) UnregisterCallbacks(instance);
        }

        public void SetCallbacks(ISensorsActions instance)
        {
            // Replaces all handlers: with A and B registered, passing B disconnects both and then
            // connects B once. The list is cleared after the loop, as changing it inside would
            // break the enumeration.
            foreach (var item in m_Wrapper.m_SensorsActionsCallbackInterfaces) UnregisterCallbacks(item);
            m_Wrapper.m_SensorsActionsCallbackInterfaces.Clear();
            AddCallbacks(instance);
        }
    }

    /// <summary>Handlers for the three actions of <c>sensors</c>.</summary>
    public interface ISensorsActions
    {
        void OnTouchscreen(InputCallbackContext context);

        void OnGyro(InputCallbackContext context);

        void OnAcc(InputCallbackContext context);
    }
}
