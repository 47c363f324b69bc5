/*
 * Covers the path from a control value to an action callback. A definition is resolved into an
 * InputActionAsset against an InputSystem, Enable on a map or on the asset starts the listening,
 * and Control(path).Set then drives the started, performed and canceled events. The pass-through
 * and value action types follow different rules, which the Recorder makes comparable by logging
 * phase and value in order. The last test feeds the controls from platform sensors through Advance
 * instead of Set.
 */
using System.Numerics;
using Veltrane.Engine.Input.Actions;

namespace Veltrane.Engine.Tests.Input;

public class InputActionTests
{
    /// <summary>
    /// The ids are kept in fields so that the lookup test can search by the same id the definition
    /// was built with.
    /// </summary>
    private static readonly Guid MapId = Guid.NewGuid();
    private static readonly Guid PointId = Guid.NewGuid();

    /// <summary>
    /// With initialCheck on, a value already on the control is reported after enabling; with it
    /// off, the action waits for a change.
    /// </summary>
    private static InputActionSetDefinition Definition(bool initialCheck = true) => new("Set", new[]
    {
        new InputMapDefinition("map", MapId,
            new[]
            {
                new InputActionDefinition("point", InputActionType.PassThrough, InputValueKind.Vector2, PointId, initialCheck),
                new InputActionDefinition("tilt", InputActionType.Value, InputValueKind.Vector3, Guid.NewGuid(), initialCheck),
            },
            new[]
            {
                new InputBindingDefinition(Guid.NewGuid(), "<Pad>/point", "point"),
                new InputBindingDefinition(Guid.NewGuid(), "<Pad>/tilt", "tilt"),
            }),
    });

    private sealed class Recorder
    {
        public readonly List<(InputActionPhase phase, Vector3 value)> Calls = new();

        public void Hook(InputAction a)
        {
            // ReadValue must be asked for the action's own kind, since another type throws.
            // Two-component values are padded with Z 0 so that both kinds fit one list.
            a.started += c => Calls.Add((c.Phase, a.ValueKind == InputValueKind.Vector3 ? c.ReadValue<Vector3>() : new Vector3(c.ReadValue<Vector2>(), 0)));
            a.performed += c => Calls.Add((c.Phase, a.ValueKind == InputValueKind.Vector3 ? c.ReadValue<Vector3>() : new Vector3(c.ReadValue<Vector2>(), 0)));
            a.canceled += c => Calls.Add((c.Phase, Vector3.Zero));
        }
    }

    [Fact]
    public void A_pass_through_action_performs_each_change_only_while_its_map_is_on()
    {
        var input = new InputSystem();
        var asset = new InputActionAsset(Definition(), input);
        var point = asset.FindAction("map/point", throwIfNotFound: true)!;
        var rec = new Recorder();
        rec.Hook(point);
        var control = input.Control("<Pad>/point");

        // The map is still off, so the control keeps the value but no callback runs.
        control.Set(new Vector2(1, 2));
        Assert.Empty(rec.Calls);

        asset.ActionMaps[0].Enable();
        // The initial state check delivers the value already there.
        control.Set(new Vector2(1, 2));
        control.Set(new Vector2(3, 4));
        asset.ActionMaps[0].Disable();
        control.Set(new Vector2(5, 6));

        // Four sets give two performs: the initial check accounts for (1, 2), setting it again is
        // no change, and (5, 6) comes after Disable, which itself raises the cancel.
        Assert.Equal(new[]
        {
            (InputActionPhase.Performed, new Vector3(1, 2, 0)),
            (InputActionPhase.Performed, new Vector3(3, 4, 0)),
            (InputActionPhase.Canceled, Vector3.Zero),
        }, rec.Calls);
    }

    [Fact]
    public void A_value_action_starts_away_from_zero_performs_changes_and_cancels_back_at_zero()
    {
        var input = new InputSystem();
        var asset = new InputActionAsset(Definition(initialCheck: false), input);
        var tilt = asset.FindAction("tilt")!;
        var rec = new Recorder();
        rec.Hook(tilt);
        var control = input.Control("<Pad>/tilt");
        // Set before Enable and with the initial check off, so this non-zero value must not start
        // the action.
        control.Set(new Vector3(9, 9, 9));
        asset.Enable();
        Assert.Empty(rec.Calls);

        control.Set(new Vector3(1, 0, 0));
        control.Set(new Vector3(2, 0, 0));
        control.Set(Vector3.Zero);

        // Leaving zero raises Started and Performed with the same value, a further change only
        // Performed, and the return to zero Canceled.
        Assert.Equal(new[]
        {
            (InputActionPhase.Started, new Vector3(1, 0, 0)),
            (InputActionPhase.Performed, new Vector3(1, 0, 0)),
            (InputActionPhase.Performed, new Vector3(2, 0, 0)),
            (InputActionPhase.Canceled, Vector3.Zero),
        }, rec.Calls);
        Assert.Equal(InputActionPhase.Waiting, tilt.Phase);
    }

    [Fact]
    public void Lookups_find_by_name_or_id_and_fail_only_when_asked_to()
    {
        var asset = new InputActionAsset(Definition(), new InputSystem());

        // The same lookup takes a name or an id written as text, and both must lead to the same
        // map object.
        Assert.Same(asset.FindActionMap("map"), asset.FindActionMap(MapId.ToString()));
        Assert.Equal("point", asset.FindAction(PointId.ToString())!.Name);
        Assert.Null(asset.FindAction("nothing"));
        Assert.Null(asset.FindActionMap("nothing"));
        Assert.Contains("'nothing'", Assert.Throws<ArgumentException>(() => asset.FindAction("nothing", throwIfNotFound: true)).Message);
        Assert.Throws<ArgumentException>(() => asset.FindActionMap("nothing", throwIfNotFound: true));
        // A lookup on a map takes the bare action name; the "map/point" form is understood by the
        // asset only.
        Assert.Throws<ArgumentException>(() => asset.ActionMaps[0].FindAction("map/point", throwIfNotFound: true));
    }

    [Fact]
    public void A_binding_to_a_missing_action_and_a_read_of_the_wrong_type_are_errors()
    {
        var broken = new InputActionSetDefinition("Set", new[]
        {
            new InputMapDefinition("map", Guid.NewGuid(), Array.Empty<InputActionDefinition>(),
                new[] { new InputBindingDefinition(Guid.NewGuid(), "<Pad>/point", "point") }),
        });
        // Bindings are matched to actions by name while the asset is constructed, so a dangling
        // name fails here and not at Enable.
        Assert.Throws<InvalidOperationException>(() => new InputActionAsset(broken, new InputSystem()));

        var asset = new InputActionAsset(Definition(), new InputSystem());
        // "point" holds a Vector2; reading it as a Vector3 throws instead of converting.
        Assert.Throws<InvalidOperationException>(() => asset.FindAction("point")!.ReadValue<Vector3>());
    }

    /// <summary>
    /// The mask lets only tilt through (1), device "Pad" matches the bracketed part of both paths
    /// (2), and "Mouse" matches neither (0). Null means no limit.
    /// </summary>
    [Theory]
    [InlineData(null, "<Pad>/tilt", 1)]
    [InlineData("Pad", null, 2)]
    [InlineData("Mouse", null, 0)]
    public void A_binding_mask_or_a_device_list_limits_what_is_heard_from_the_next_enable(string? device, string? maskPath, int heard)
    {
        var input = new InputSystem();
        var asset = new InputActionAsset(Definition(initialCheck: false), input);
        var count = 0;
        // Only performed is counted, so the Started that the tilt action also raises does not add
        // to the total.
        foreach (var action in asset) action.performed += _ => count++;
        asset.BindingMask = maskPath is null ? null : new InputBinding(Guid.Empty, maskPath, "");
        asset.Devices = device is null ? null : new[] { device };
        // Must follow the mask and device settings, because they take effect at the next enable.
        asset.Enable();

        input.Control("<Pad>/point").Set(new Vector2(1, 1));
        input.Control("<Pad>/tilt").Set(new Vector3(1, 1, 1));

        Assert.Equal(heard, count);
    }

    [Fact]
    public void The_sensor_controls_follow_the_platform_sensors_while_devices_are_sampled()
    {
        var platform = new Platform();
        var input = InputSystem.For(platform);
        Assert.Same(input, InputSystem.For(platform));
        // Writing to the sensors does not touch the controls; Advance carries the values over.
        platform.Sensors.Acceleration = new Vector3(0.1f, -0.9f, 0.2f);
        platform.Sensors.RotationRateUnbiased = new Vector3(1, 2, 3);

        input.Advance(platform);
        Assert.Equal(new Vector3(0.1f, -0.9f, 0.2f), input.Control(InputControlPaths.AccelerometerAcceleration).Value);
        // No gyroscope, or one not switched on, reads nothing.
        Assert.Equal(Vector3.Zero, input.Control(InputControlPaths.GyroscopeAngularVelocity).Value);

        platform.Sensors.HasGyroscope = true;
        platform.Sensors.GyroscopeEnabled = true;
        // The rotation rate was set before the first Advance, but reaches its control only now
        // that the gyroscope is both present and enabled.
        input.Advance(platform);
        Assert.Equal(new Vector3(1, 2, 3), input.Control(InputControlPaths.GyroscopeAngularVelocity).Value);
    }
}
