namespace LittleTrains.Platform;

// Stand-in for the network in tests: answers are set up per address beforehand and handed
// out on the next queue drain, like real downloads that finish between frames.
public sealed class FakeHttp : IHttp
{
    private readonly MainThreadQueue _queue;
    private readonly Dictionary<string, Canned> _answers = new(StringComparer.Ordinal);
    private readonly List<string> _requests = new();

    public FakeHttp(MainThreadQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        _queue = queue;
    }

    // Every address asked for, in order, refused ones included.
    public IReadOnlyList<string> Requests => _requests;

    public void SetText(string url, string body, int status = 200)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        _answers[url] = new Canned(status, body, null);
    }

    public void SetImage(string url, ImageData img)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(img);
        _answers[url] = new Canned(200, null, img);
    }

    // The address behaves like a server that cannot be reached.
    public void SetFailure(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        _answers[url] = new Canned(0, null, null);
    }

    public void GetText(string url, Action<HttpTextAnswer> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var answer = Answer(url, out var status, out var failure) is { } canned && canned.Text is not null && failure is null
            ? new HttpTextAnswer(true, status, canned.Text, null)
            : new HttpTextAnswer(false, status, null, failure ?? "not a text answer");
        _queue.Post(() => done(answer));
    }

    public void GetImage(string url, Action<HttpImageAnswer> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var answer = Answer(url, out var status, out var failure) is { } canned && canned.Image is not null && failure is null
            ? new HttpImageAnswer(true, status, canned.Image, null)
            : new HttpImageAnswer(false, status, null, failure ?? "answer is not a PNG or JPEG picture");
        _queue.Post(() => done(answer));
    }

    private sealed record Canned(int Status, string? Text, ImageData? Image);

    // Looks the address up the way the real client would judge it: unknown or unreachable
    // addresses fail, non-2xx statuses are not received.
    private Canned? Answer(string url, out int status, out string? failure)
    {
        _requests.Add(url);
        status = 0;
        if (url is null || !_answers.TryGetValue(url, out var canned))
        {
            failure = HttpAddress.IsFetchable(url, out _) ? "connection failed: no answer set up" : HttpAddress.Refused;
            return null;
        }

        status = canned.Status;
        if (canned.Status == 0)
        {
            failure = "connection failed";
        }
        else if (canned.Status < 200 || canned.Status > 299)
        {
            failure = $"HTTP status {canned.Status}";
        }
        else
        {
            failure = null;
        }

        return canned;
    }
}
