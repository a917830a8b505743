using SkiaSharp;
using Vantella.Platform.Assets;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.Tasks;

namespace Vantella.Screens.UIServices
{
    /// <summary>
    /// Serves the decks at the addresses "Deck_" + deck name. Built-in decks are painted on the spot;
    /// any other deck is fetched from the deck depot: painted picture by picture over several frames
    /// (the download, with progress) and kept as picture files in the cache folder, from where later
    /// loads read it.
    /// </summary>
    public static class DeckAssets
    {
        public const string AddressPrefix = "Deck_";

        /// <summary>The decks that ship with the game.</summary>
        public static readonly IReadOnlySet<string> BuiltIn = new HashSet<string> { "Napoletane", "Francesi", "Piacentine" };

        /// <summary>Pictures made per frame while a deck downloads.</summary>
        public const int PicturesPerFrame = 6;

        private const int PictureCount = 42; // 40 faces, front, back

        /// <summary>Where downloaded decks are kept; tests may point it elsewhere.</summary>
        public static string? CacheRootOverride { get; set; }

        /// <summary>When set, downloads fail with this message (no network, depot down...).</summary>
        public static string? SimulatedDownloadFailure { get; set; }

        /// <summary>How many decks were made (painted or read from the cache) in this run.</summary>
        public static int MadeDecks => _madeDecks;
        private static int _madeDecks;

        public static string CacheRoot => CacheRootOverride ?? Path.Combine(Application.temporaryCachePath, "decks");

        public static void Register() => AssetLoader.RegisterPrefix(AddressPrefix, Provide);

        public static string CacheFolder(string deckName) => Path.Combine(CacheRoot, deckName);

        /// <summary>True when the deck can be made without a download: built in, or all its pictures are in the cache.</summary>
        public static bool CanMake(string deckName)
        {
            if (!DeckStyle.All.ContainsKey(deckName)) return false;
            if (BuiltIn.Contains(deckName)) return true;
            var folder = CacheFolder(deckName);
            for (var i = 0; i < PictureCount; i++)
                if (!File.Exists(Path.Combine(folder, FileName(i)))) return false;
            return true;
        }

        private static async Task<object> Provide(string address, IProgress<float> progress, CancellationToken ct)
        {
            var deckName = address.Substring(AddressPrefix.Length);
            if (!DeckStyle.All.TryGetValue(deckName, out var style))
                throw new KeyNotFoundException("The deck depot has no deck " + deckName);
            Interlocked.Increment(ref _madeDecks);
            if (BuiltIn.Contains(deckName))
            {
                await FrameTask.NextFrame(ct);
                var deck = Paint(style);
                progress.Report(1f);
                return deck;
            }
            var cached = TryReadCache(deckName);
            if (cached != null)
            {
                await FrameTask.NextFrame(ct);
                progress.Report(1f);
                return cached;
            }
            return await Download(style, progress, ct);
        }

        /// <summary>
        /// A built-in deck: each picture is painted when it is first shown (a card's face when it turns up),
        /// and again when shown after the window let it go.
        /// </summary>
        public static DeckGraphics Paint(DeckStyle style)
        {
            var faces = new List<Sprite>(40);
            for (var id = 0; id < 40; id++)
            {
                var card = id;
                faces.Add(ToSprite($"{style.Name}_{id}", () => DeckPainter.PaintFace(style, card)));
            }
            return new DeckGraphics(style.Name, faces,
                ToSprite(style.Name + "_Front", () => DeckPainter.PaintFront(style)),
                ToSprite(style.Name + "_Back", () => DeckPainter.PaintBack(style)), MedalOf(style));
        }

        /// <summary>The back's medal colour (the style's first back colour) in the engine's colour type.</summary>
        private static Color MedalOf(DeckStyle style) =>
            new(style.BackA.Red / 255f, style.BackA.Green / 255f, style.BackA.Blue / 255f, 1f);

        private static async Task<object> Download(DeckStyle style, IProgress<float> progress, CancellationToken ct)
        {
            var folder = CacheFolder(style.Name);
            var partial = folder + ".part";
            if (Directory.Exists(partial)) Directory.Delete(partial, true);
            Directory.CreateDirectory(partial);
            try
            {
                for (var i = 0; i < PictureCount; i++)
                {
                    if (SimulatedDownloadFailure != null) throw new IOException(SimulatedDownloadFailure);
                    using var bmp = i < 40 ? DeckPainter.PaintFace(style, i) : i == 40 ? DeckPainter.PaintFront(style) : DeckPainter.PaintBack(style);
                    using var image = SKImage.FromBitmap(bmp);
                    using var png = image.Encode(SKEncodedImageFormat.Png, 100);
                    ct.ThrowIfCancellationRequested();
                    File.WriteAllBytes(Path.Combine(partial, FileName(i)), png.ToArray());
                    progress.Report((i + 1) / (float)PictureCount);
                    if ((i + 1) % PicturesPerFrame == 0) await FrameTask.NextFrame(ct);
                }
                // The folder appears complete or not at all.
                if (Directory.Exists(folder)) Directory.Delete(folder, true);
                Directory.Move(partial, folder);
            }
            catch
            {
                try { if (Directory.Exists(partial)) Directory.Delete(partial, true); } catch (IOException) { }
                throw;
            }
            return TryReadCache(style.Name) ?? throw new IOException("The downloaded deck " + style.Name + " cannot be read back");
        }

        private static DeckGraphics? TryReadCache(string deckName)
        {
            var folder = CacheFolder(deckName);
            if (!Directory.Exists(folder)) return null;
            var sprites = new Sprite[PictureCount];
            for (var i = 0; i < PictureCount; i++)
            {
                // Each file is checked now (a picture of a card's size) and decoded when the card is shown.
                var file = Path.Combine(folder, FileName(i));
                if (!IsCardPicture(file)) return null;
                sprites[i] = ToSprite($"{deckName}_{i}", () => SKBitmap.Decode(file)
                    ?? throw new IOException("The deck picture " + file + " cannot be read"));
            }
            return new DeckGraphics(deckName, sprites.Take(40).ToList(), sprites[40], sprites[41],
                DeckStyle.All.TryGetValue(deckName, out var style) ? MedalOf(style) : null);
        }

        /// <summary>
        /// The picture that shows a deck for choosing it, downloaded or not: three of its cards fanned out, painted
        /// when first shown (and again after the window let it go).
        /// </summary>
        public static Sprite Preview(string deckName)
        {
            var style = DeckStyle.For(deckName);
            var texture = Texture2D.Painted(DeckPainter.PreviewWidth, DeckPainter.PreviewHeight, deckName + "_Preview", () => DeckPainter.PaintPreview(style));
            return Sprite.Create(texture, DeckPainter.PixelsPerUnit);
        }

        private static string FileName(int i) => i < 40 ? $"card_{i:00}.png" : i == 40 ? "front.png" : "back.png";

        /// <summary>True when the file is a picture (PNG or JPEG) of a card's size; only its header is read.</summary>
        private static bool IsCardPicture(string file)
        {
            if (!File.Exists(file)) return false;
            using var codec = SKCodec.Create(file);
            return codec != null && codec.Info.Width == DeckPainter.Width && codec.Info.Height == DeckPainter.Height;
        }

        private static Sprite ToSprite(string name, Func<SKBitmap> paint) =>
            Sprite.Create(Texture2D.Painted(DeckPainter.Width, DeckPainter.Height, name, paint), DeckPainter.PixelsPerUnit);
    }
}
