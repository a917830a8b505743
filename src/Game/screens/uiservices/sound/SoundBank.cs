/*
 * Computes audio clips sample by sample from formulas. Each public method hands Clip a length and
 * a function of the time t, the length d and a random generator; Clip calls it for each sample and
 * wraps the array as an AudioClip. Music builds such a function from a bass line and a melody,
 * while the helpers at the end supply pitches, waveforms and envelopes. Nothing is cached, so each
 * call synthesises its clips anew.
 */
using Vantella.Platform.Audio;

namespace Vantella.Screens.UIServices
{
    /// <summary>The game's sound effects and music loops, synthesised as PCM at start-up.</summary>
    public static class SoundBank
    {
        /// <summary>
        /// Samples per second, used both for the sample times and for the finished clip. Pitches
        /// have to stay below half of it, 11025 Hz, to be reproduced.
        /// </summary>
        public const int Rate = 22050;

        /// <summary>
        /// A noise burst over a quiet falling tone. Sine multiplies the given frequency by t, so
        /// with 900 - 3000t the heard pitch falls twice as fast, as 900 - 6000t.
        /// </summary>
        public static AudioClip Deal() => Clip("Deal", 0.16f, (t, d, rnd) =>
            Noise(rnd) * Env(t, 0.005f, d) * 0.45f * (1f - t / d) + Sine(t, 900f - 3000f * t) * 0.08f * Env(t, 0.002f, d));

        /// <summary>
        /// No attack ramp, so the sound starts at full strength; the decay brings it below 0.5
        /// percent by the end at 0.12 s.
        /// </summary>
        public static AudioClip PlayCard() => Clip("PlayCard", 0.12f, (t, d, rnd) =>
            (Noise(rnd) * 0.6f + Sine(t, 180f) * 0.5f) * MathF.Exp(-t * 45f));

        public static AudioClip TakeWin() => Clip("TakeWin", 0.35f, (t, d, rnd) =>
            Noise(rnd) * 0.25f * Env(t, 0.05f, d) + (Sine(t, 660f) + Sine(t, 990f) * 0.5f) * 0.12f * MathF.Exp(-t * 8f));

        public static AudioClip ButtonClick() => Clip("ButtonClick", 0.05f, (t, d, rnd) =>
            Sine(t, 1500f) * 0.35f * MathF.Exp(-t * 90f));

        public static AudioClip Achievement()
        {
            // Notes enter 0.12 s apart and ring over each other. The last starts at 0.36 s and has
            // 0.64 s left, in which it fades to about 8 percent.
            float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
            return Clip("Achievement", 1.0f, (t, d, rnd) =>
            {
                var s = 0f;
                for (var i = 0; i < notes.Length; i++)
                {
                    var start = i * 0.12f;
                    if (t < start) continue;
                    var lt = t - start;
                    s += (Sine(lt, notes[i]) + 0.3f * Sine(lt, notes[i] * 2f)) * MathF.Exp(-lt * 4f) * 0.18f;
                }
                return s;
            });
        }

        /// <summary>The music tracks, each a seamless loop.</summary>
        public static AudioClip[] MusicTracks() => new[]
        {
            Music("Tarantella", 132f, new[] { 57, 62, 64, 57 }, new[] { 69, 72, 76, 72, 74, 77, 81, 77, 76, 79, 83, 79, 69, 72, 76, 81 }),
            Music("Serenata", 84f, new[] { 48, 53, 55, 48 }, new[] { 64, 67, 72, 67, 65, 69, 72, 69, 67, 71, 74, 71, 64, 67, 72, 76 }),
        };

        /// <summary>
        /// The length follows from the tempo: at 132 bpm a beat lasts 0.455 s, a bar of four beats
        /// 1.82 s and four bass notes 7.27 s. The melody is spread evenly over that, so 16 notes
        /// get one beat each.
        /// </summary>
        private static AudioClip Music(string name, float bpm, int[] bass, int[] melody)
        {
            var beat = 60f / bpm;
            var bar = beat * 4f;
            var length = bar * bass.Length;
            var noteLength = length / melody.Length;
            return Clip(name, length, (t, d, rnd) =>
            {
                // The cap, like the one for the melody, keeps the index in the array should
                // rounding near the end of the loop push the quotient up to its length.
                var barIndex = Math.Min(bass.Length - 1, (int)(t / bar));
                var bt = t - barIndex * bar;
                var bassF = Midi(bass[barIndex]);
                // The time since the last beat restarts the bass decay, so one bass note is struck
                // four times in its bar.
                var beatT = bt % beat;
                var bassS = Sine(t, bassF) * 0.22f * MathF.Exp(-beatT * 3f);
                // A held chord over the bass note: the octave, then 4 and 7 semitones above that
                // octave, as 2.5198 is 2 * 2^(4/12) and 2.9966 is 2 * 2^(7/12).
                var chord = (Sine(t, bassF * 2f) + Sine(t, bassF * 2.5198f) + Sine(t, bassF * 2.9966f)) * 0.035f;
                var ni = Math.Min(melody.Length - 1, (int)(t / noteLength));
                var nt = t - ni * noteLength;
                var mf = Midi(melody[ni]);
                // Each note rises over 1/60 s before it decays, which avoids a click where the
                // next one begins.
                var mel = (Triangle(t, mf) * 0.16f) * MathF.Min(1f, nt * 60f) * MathF.Exp(-nt * 2.5f);
                // soft edges at the loop point
                var edge = MathF.Min(1f, MathF.Min(t, d - t) * 50f);
                return (bassS + chord + mel) * edge;
            });
        }

        /// <summary>
        /// Samples are computed in time order from one generator, so each noise value takes the
        /// next random number. The count is cut to a whole number: 0.05 s gives 1102 samples. The
        /// mask keeps the seed between 0 and 32767.
        /// </summary>
        private static AudioClip Clip(string name, float seconds, Func<float, float, Random, float> f)
        {
            var n = (int)(seconds * Rate);
            var data = new float[n];
            var rnd = new Random(name.GetHashCode() & 0x7FFF);
            for (var i = 0; i < n; i++) data[i] = f(i / (float)Rate, seconds, rnd);
            return AudioClip.Create(name, data, 1, Rate);
        }

        /// <summary>
        /// Note 69 is 440 Hz and 12 steps double the pitch, so note 57 gives 220 Hz.
        /// </summary>
        private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);
        private static float Sine(float t, float hz) => MathF.Sin(2f * MathF.PI * hz * t);
        /// <summary>
        /// p is the position within one cycle, from 0 up to 1. The wave starts at 1, reaches -1 at
        /// p 0.5 and climbs back.
        /// </summary>
        private static float Triangle(float t, float hz) { var p = t * hz % 1f; return 4f * MathF.Abs(p - 0.5f) - 1f; }
        private static float Noise(Random rnd) => (float)(rnd.NextDouble() * 2.0 - 1.0);
        /// <summary>
        /// Rises linearly over the attack while a straight fall to 0 at d runs from the start. For
        /// attack 0.005 and d 0.16, t 0.0025 gives 0.5 * 0.984, about 0.49.
        /// </summary>
        private static float Env(float t, float attack, float d) => MathF.Min(1f, t / attack) * MathF.Max(0f, 1f - t / d);
    }
}
