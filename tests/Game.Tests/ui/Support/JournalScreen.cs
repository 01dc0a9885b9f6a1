using Game.UI;

namespace Game.Tests.UI;

/// <summary>A screen that notes its entries and exits into a shared journal.</summary>
public sealed class JournalScreen : IScreenView
{
    private readonly List<string> _journal;

    public JournalScreen(int name, List<string> journal)
    {
        Name = name;
        _journal = journal;
    }

    public int Name { get; set; }

    public bool IsLoad { get; set; }

    public void BeginInit() => _journal.Add("enter " + Name);

    public void BeginExit() => _journal.Add("exit " + Name);
}
