using Ormsand.Zuq.Core;
using Zuq.Engine;

namespace Ormsand.Zuq
{
    /// <summary>
    /// The game's sound effects, synthesised at start-up so the game ships no recorded audio; each clip
    /// is named as the code that plays it asks for it.
    /// </summary>
    public static class GameSounds
    {
        public const string CoinsCollect = "coins_collect";
        public const string WindowOpen = "window_open";
        public const string WindowClose = "window_close";
        /// <summary>A soft whoop as the character takes off.</summary>
        public const string Jump = "jump";
        /// <summary>A rising arpeggio when a level is won.</summary>
        public const string Win = "win";
        /// <summary>A low bonk when a level is lost.</summary>
        public const string Lose = "lose";
        /// <summary>A short click on a button.</summary>
        public const string Click = "click";

        public static SoundPack Pack() => new()
        {
            Clips =
            [
                Clip(CoinsCollect, Synth.Render(CoinsCollect,
                    new Synth.Note(0f, 0.07f, 1175, 1175, Waveform.Square, 0.4f),
                    new Synth.Note(0.05f, 0.25f, 1568, 1568, Waveform.Sine, 1f)), 0.6f),
                Clip(WindowOpen, Synth.Render(WindowOpen,
                    new Synth.Note(0f, 0.12f, 420, 840, Waveform.Triangle, 1f, 0.01f)), 0.5f),
                Clip(WindowClose, Synth.Render(WindowClose,
                    new Synth.Note(0f, 0.12f, 760, 380, Waveform.Triangle, 1f, 0.01f)), 0.5f),
                Clip(Jump, Synth.Jump(), 0.35f),
                Clip(Win, Synth.Win(), 0.55f),
                Clip(Lose, Synth.Lose(), 0.55f),
                Clip(Click, Synth.Click(), 0.4f),
            ],
        };

        private static SoundClip Clip(string name, AudioClip clip, float volume) =>
            new() { name = name, clip = clip, volume = volume };
    }
}
