using System.Numerics;
using System.Runtime.InteropServices;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Particles;

/// <summary>
/// Emits particles from its object's position and simulates them in world space: a particle is born
/// within <see cref="ShapeRadius"/> of the object, moves with its start speed in a random direction
/// and dies when its lifetime runs out. Each particle carries two custom data streams of four floats,
/// zero for every new particle; they move with it and go with it. Buffers grow only when the
/// maximum count grows, so a steady frame allocates nothing.
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>The emitter's main settings.</summary>
    public readonly struct MainModule
    {
        private readonly ParticleEmitter _emitter;

        internal MainModule(ParticleEmitter emitter) => _emitter = emitter;

        public int maxParticles
        {
            get => _emitter.MaxParticles;
            set => _emitter.MaxParticles = value;
        }
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private Vector4[] _custom1 = Array.Empty<Vector4>();
    private Vector4[] _custom2 = Array.Empty<Vector4>();
    private int _count;
    private float _toEmit;

    public MainModule main => new(this);

    /// <summary>Most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Particles born per second.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get; set; } = 5f;

    /// <summary>World units per second, in a random direction.</summary>
    public float StartSpeed { get; set; } = 1f;

    public float StartSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = new(1f, 1f, 1f, 1f);

    /// <summary>Radius of the ball around the object in which particles are born.</summary>
    public float ShapeRadius { get; set; }

    public int ParticleCount => _count;

    /// <summary>The living particles, oldest not necessarily first; for drawing.</summary>
    public ReadOnlySpan<Particle> Living => _particles.AsSpan(0, _count);

    protected internal override void OnUpdate() => Simulate(Platform.Time.DeltaTime);

    /// <summary>Ages, moves and emits by <paramref name="deltaTime"/> seconds.</summary>
    public void Simulate(float deltaTime)
    {
        EnsureCapacity();
        if (!(deltaTime > 0f)) return;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= deltaTime;
            if (p.RemainingLifetime <= 0f)
            {
                RemoveAt(i);
                continue;
            }
            p.Position += p.Velocity * deltaTime;
            i++;
        }
        _toEmit += Math.Max(0f, EmissionRate) * deltaTime;
        var births = (int)_toEmit;
        _toEmit -= births;
        Emit(births);
    }

    /// <summary>Gives birth to up to <paramref name="count"/> particles at once, as many as the maximum leaves room for.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        var random = Platform.Random;
        var origin = Transform.Position;
        var lifetime = StartLifetime;
        for (var k = 0; k < count && _count < _particles.Length; k++)
        {
            var direction = RandomDirection(random);
            var place = ShapeRadius > 0f ? RandomDirection(random) * (ShapeRadius * MathF.Cbrt(random.Value)) : Vector3.Zero;
            _particles[_count] = new Particle
            {
                Position = origin + place,
                Velocity = direction * StartSpeed,
                RemainingLifetime = lifetime,
                StartLifetime = lifetime,
                Size = StartSize,
                Color = StartColor,
            };
            _custom1[_count] = Vector4.Zero;
            _custom2[_count] = Vector4.Zero;
            _count++;
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Copies the living particles into <paramref name="buffer"/>, as many as fit; returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        var n = Math.Min(_count, buffer.Length);
        _particles.AsSpan(0, n).CopyTo(buffer);
        return n;
    }

    /// <summary>Takes back the first <paramref name="count"/> of <paramref name="buffer"/> as the living particles; a particle whose lifetime is out dies.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        EnsureCapacity();
        count = Math.Clamp(count, 0, Math.Min(buffer.Length, _particles.Length));
        buffer.AsSpan(0, count).CopyTo(_particles);
        _count = count;
        for (var i = 0; i < _count;)
            if (_particles[i].RemainingLifetime <= 0f) RemoveAt(i);
            else i++;
    }

    /// <summary>Fills <paramref name="data"/> with stream 1 or 2, one vector per living particle in particle order; returns the count.</summary>
    public int GetCustomParticleData(List<Vector4> data, int stream)
    {
        var source = Stream(stream);
        CollectionsMarshal.SetCount(data, _count);
        source.AsSpan(0, _count).CopyTo(CollectionsMarshal.AsSpan(data));
        return _count;
    }

    /// <summary>Writes stream 1 or 2 from <paramref name="data"/>, for as many living particles as it has entries.</summary>
    public void SetCustomParticleData(List<Vector4> data, int stream)
    {
        var target = Stream(stream);
        var n = Math.Min(_count, data.Count);
        CollectionsMarshal.AsSpan(data)[..n].CopyTo(target);
    }

    private Vector4[] Stream(int stream) => stream switch
    {
        1 => _custom1,
        2 => _custom2,
        _ => throw new ArgumentOutOfRangeException(nameof(stream), stream, "Custom data streams are 1 and 2."),
    };

    private void EnsureCapacity()
    {
        var max = Math.Max(0, MaxParticles);
        if (_particles.Length == max) return;
        Array.Resize(ref _particles, max);
        Array.Resize(ref _custom1, max);
        Array.Resize(ref _custom2, max);
        _count = Math.Min(_count, max);
    }

    // The last particle takes the freed place, with its data streams.
    private void RemoveAt(int i)
    {
        var last = --_count;
        _particles[i] = _particles[last];
        _custom1[i] = _custom1[last];
        _custom2[i] = _custom2[last];
    }

    private static Vector3 RandomDirection(RandomSource random)
    {
        var z = random.Range(-1f, 1f);
        var a = random.Range(0f, 2f * MathF.PI);
        var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
