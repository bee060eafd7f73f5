/*
 * Build fills the host's world once: a camera, then one audio source and one generated clip that
 * the discs share, then the discs themselves. Pixels and samples are computed here, so no asset is
 * loaded. After that the scene has no loop of its own; the small behaviours attached to the discs
 * act through the Update, Start and mouse callbacks they override, each changing only its own
 * transform apart from playing the shared clip.
 */
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Desktop;

/// <summary>
/// What the executable shows until the game's own scene plugs in through <see cref="IDesktopScene"/>:
/// a few fruit-coloured discs made in memory, one turning, one bobbing, each popping with a short
/// synthesized sound when pressed. It exercises the whole backend: pictures, placement, rotation,
/// scale, pointer and audio.
/// </summary>
internal sealed class DemoScene : IDesktopScene
{
    private const int SampleRate = 44100;

    public void Build(RaylibHost host)
    {
        var world = host.World;
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.transform.localPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = Color4.FromBytes(250, 238, 214);
        world.MainCamera = camera;

        var sound = world.CreateObject("Sound").AddComponent<AudioSource>();
        var pop = MakePop();

        AddDisc(world, "Apple", Color4.FromBytes(220, 40, 40), new Vector2(140, 260), sound, pop).AddComponent<Spin>();
        AddDisc(world, "Tangerine", Color4.FromBytes(245, 140, 20), new Vector2(340, 400), sound, pop).AddComponent<Bob>();
        AddDisc(world, "Grapes", Color4.FromBytes(120, 50, 160), new Vector2(180, 560), sound, pop);
    }

    private static GameObject AddDisc(World world, string name, Color4 colour, Vector2 design, AudioSource sound, AudioClip pop)
    {
        var go = world.CreateObject(name);
        // Design coordinates have their centre at (240, 400), 100 to a world unit, with Y growing
        // downwards; world Y grows upwards, hence the swapped subtraction. Apple's (140, 260)
        // becomes (-1, 1.4).
        go.transform.localPosition = new Vector3((design.X - 240f) / 100f, (400f - design.Y) / 100f, 0f);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.picture = MakeDisc(name, colour, 96);
        var collider = go.AddComponent<BoxCollider2D>();
        // 96 pixels at the same 100 per unit, so this must change along with the disc size above.
        collider.size = new Vector2(0.96f, 0.96f);
        var tap = go.AddComponent<Pop>();
        tap.Sound = sound;
        tap.Clip = pop;
        return go;
    }

    /// <summary>A shaded disc with a soft highlight and an antialiased rim.</summary>
    private static Picture MakeDisc(string name, Color4 colour, int size)
    {
        var rgba = new byte[size * size * 4];
        var r = size * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                // With size 96, r is 48: alpha is 1 up to distance 46, 0.5 at 46.5 and 0 from 47,
                // which leaves a clear margin inside the picture's edge.
                var alpha = Math.Clamp(r - 1f - d, 0f, 1f);
                // The highlight's centre lies 0.35 r from the middle towards lower x and y; light
                // falls from 1 there to 0 at 1.4 r.
                var hx = dx + (r * 0.35f);
                var hy = dy + (r * 0.35f);
                var light = Math.Clamp(1f - (MathF.Sqrt((hx * hx) + (hy * hy)) / (r * 1.4f)), 0f, 1f);
                var shade = 0.7f + (0.3f * light);
                var i = ((y * size) + x) * 4;
                rgba[i] = Channel((colour.R * shade) + (light * light * 0.35f));
                rgba[i + 1] = Channel((colour.G * shade) + (light * light * 0.35f));
                rgba[i + 2] = Channel((colour.B * shade) + (light * light * 0.35f));
                rgba[i + 3] = Channel(alpha);
            }
        }

        return new Picture(name, size, size) { Rgba = rgba };
    }

    /// <summary>
    /// The highlight can push a channel past 1, so it is clamped before the cast; adding 0.5
    /// rounds, and 1 gives 255.5, cut to 255.
    /// </summary>
    private static byte Channel(float v) => (byte)((Math.Clamp(v, 0f, 1f) * 255f) + 0.5f);

    /// <summary>A short falling tone with a fast decay.</summary>
    private static AudioClip MakePop()
    {
        var samples = new float[SampleRate / 8];
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)SampleRate;
            // Summing the phase step by step keeps the wave continuous while the pitch falls from
            // 880 Hz to about 505 Hz over the eighth of a second.
            phase += 2.0 * Math.PI * (880.0 - (3000.0 * t)) / SampleRate;
            // Ramps up from silence over 64 samples, so the tone does not start with a click.
            var attack = Math.Min(1.0, i / 64.0);
            samples[i] = (float)(Math.Sin(phase) * Math.Exp(-t * 30.0) * attack * 0.5);
        }

        return new AudioClip("pop", samples, SampleRate);
    }

    private sealed class Spin : Behaviour
    {
        protected override void Update() => transform.localRotation += 45f * (world?.Clock.deltaTime ?? 0f);
    }

    private sealed class Bob : Behaviour
    {
        private float _baseY;

        /// <summary>
        /// Offsets are taken from this fixed height, so they do not pile up from frame to frame.
        /// </summary>
        protected override void Start() => _baseY = transform.localPosition.Y;

        protected override void Update()
        {
            var p = transform.localPosition;
            transform.localPosition = p with { Y = _baseY + (0.15f * MathF.Sin((world?.Clock.time ?? 0f) * 2f)) };
        }
    }

    private sealed class Pop : Behaviour
    {
        public AudioSource? Sound { get; set; }

        public AudioClip? Clip { get; set; }

        protected override void OnMouseDown()
        {
            // Set outright rather than multiplied, so repeated presses do not shrink the disc
            // further.
            transform.localScale = new Vector3(0.85f, 0.85f, 1f);
            if (Clip is not null)
            {
                Sound?.PlayOneShot(Clip);
            }
        }

        protected override void OnMouseUp() => transform.localScale = Vector3.One;
    }
}
