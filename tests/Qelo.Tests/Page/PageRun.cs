using PuppeteerSharp;
using Qelo.Tests.App;
using Qelo.Tests.WebServer;

namespace Qelo.Tests.Page;

/// <summary>The application on a stepped host and a page of the shared browser; every wait steps the host.</summary>
sealed class PageRun : IDisposable
{
    static readonly WaitForSelectorOptions Visible = new() { Timeout = 10_000 };

    readonly bool _ownPage;

    /// <param name="ownPage">a page of the shared browser, closed at the end; false to take one later with <see cref="Take"/></param>
    public PageRun(bool ownPage = true, params string[] settings)
    {
        App = new StartupHarness(settings: settings);
        App.Host.Step();
        _ownPage = ownPage;
        if (ownPage) Page = Until(PageBrowser.NewPageAsync());
    }

    /// <summary>Drives a page someone else made (the app's own view).</summary>
    public void Take(IPage page) => Page = page;

    public StartupHarness App { get; }

    public IPage Page { get; private set; } = null!;

    public string Home => "http://127.0.0.1:" + AppState.WebServerPort + "/";

    public T Until<T>(Task<T> task) => WebHarness.Until(App.Host, task);

    public void Until(Task task) => WebHarness.Until(App.Host, task);

    /// <summary>Steps until the condition holds, within the harness's bound.</summary>
    public void Until(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("condition not met");
            App.Host.Step();
            Thread.Yield();
        }
    }

    /// <summary>Waits until the script's expression holds in the page.</summary>
    public void WaitFor(string expression) =>
        Until(Page.WaitForExpressionAsync(expression, new WaitForFunctionOptions { Timeout = 10_000 }));

    public void Open(string address) => Until(Page.GoToAsync(address));

    /// <summary>Waits until an element matching the selector shows.</summary>
    public void Shows(string selector) => Until(Page.WaitForSelectorAsync(selector, Visible));

    public void Click(string selector)
    {
        Shows(selector);
        Until(Page.ClickAsync(selector));
    }

    public string Text(string selector) =>
        Until(Page.EvaluateFunctionAsync<string>("s => document.querySelector(s).textContent", selector));

    public T Eval<T>(string script) => Until(Page.EvaluateExpressionAsync<T>(script));

    public void Dispose()
    {
        if (_ownPage) Until(Page.BrowserContext.CloseAsync());
        App.Dispose();
    }
}
