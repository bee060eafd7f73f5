using OrchardDash.Engine;

namespace OrchardDash.Desktop;

/// <summary>
/// Reads pictures on the thread pool ahead of their first use: each is decoded, premultiplied
/// (<see cref="PicturePixels"/>), and waits there until the drawer takes it
/// to make its texture. Started before the window opens, it takes that work off the path to the
/// first frame. Nothing here touches GL; <see cref="Take"/> and <see cref="Dispose"/> belong to
/// the main thread.
/// </summary>
internal sealed class PicturePreloader : IDisposable
{
    private readonly Task _listing;
    private readonly Dictionary<Picture, Task<PicturePixels?>> _jobs = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    private PicturePreloader(Func<IEnumerable<Picture>> pictures)
    {
        _listing = Task.Run(() => Queue(pictures));
    }

    /// <summary>Starts reading the pictures <paramref name="pictures"/> lists; the list itself is made on the thread pool too.</summary>
    public static PicturePreloader Start(Func<IEnumerable<Picture>> pictures)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        return new PicturePreloader(pictures);
    }

    /// <summary>
    /// The picture's pixels if it was read ahead, waiting for them when they are still being read;
    /// the caller owns them from now on. Null when the picture was not read ahead or its reading
    /// failed: the caller then reads it itself (and meets the failure, and reports it, there).
    /// </summary>
    public PicturePixels? Take(Picture picture)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!Finish(_listing) || !_jobs.Remove(picture, out var job))
        {
            return null;
        }

        return Finish(job) ? job.Result : null;
    }

    /// <summary>
    /// Once the window is open and the page's size known: each big picture read ahead is sized
    /// down, on the thread pool, to the size it will be drawn at (see
    /// <see cref="SpriteDrawer.ScaleFor"/>), <paramref name="pagePixelsPerWorldUnit"/> being the
    /// page's screen pixels per world unit, for pictures drawn at scale 1.
    /// </summary>
    public void FitTo(float pagePixelsPerWorldUnit)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!Finish(_listing) || pagePixelsPerWorldUnit <= 0f)
        {
            return;
        }

        foreach (var picture in _jobs.Keys.ToArray())
        {
            var scale = SpriteDrawer.ScaleFor(picture, pagePixelsPerWorldUnit);
            if (scale >= 1f)
            {
                continue;
            }

            var (width, height) = SpriteDrawer.SizeAt(picture, scale);
            _jobs[picture] = _jobs[picture].ContinueWith(
                read =>
                {
                    var pixels = read.Result;
                    pixels?.Resize(width, height);
                    return pixels;
                },
                CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion,
                TaskScheduler.Default);
        }
    }

    /// <summary>Waits for the reading still under way and frees the pixels nobody took.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Finish(_listing);
        foreach (var job in _jobs.Values)
        {
            if (Finish(job))
            {
                job.Result?.Dispose();
            }
        }

        _jobs.Clear();
    }

    /// <summary>Waits for the task (running it here if it has not started); true when it succeeded.</summary>
    private static bool Finish(Task task)
    {
        try
        {
            task.Wait();
        }
        catch (AggregateException)
        {
            // A picture that failed here is read again, and its fault reported, where it is used.
        }

        return task.IsCompletedSuccessfully;
    }

    private void Queue(Func<IEnumerable<Picture>> source)
    {
        // The largest first: they take longest, and the small ones fill in around them.
        var pictures = new List<Picture>(source());
        pictures.Sort(static (a, b) => ((long)b.Width * b.Height).CompareTo((long)a.Width * a.Height));
        foreach (var picture in pictures)
        {
            if (!_jobs.ContainsKey(picture))
            {
                _jobs[picture] = Task.Run(() => Read(picture));
            }
        }
    }

    private static PicturePixels? Read(Picture picture)
    {
        var pixels = PicturePixels.Read(picture, out _);
        if (pixels is null)
        {
            return null;
        }

        // No mipmaps ahead: at the window's usual scale the pictures need none, and a picture
        // drawn small enough to want them gets them as its texture is made.
        return pixels;
    }
}
