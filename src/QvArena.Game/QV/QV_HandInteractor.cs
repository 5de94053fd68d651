namespace QvArena.Game;

// Placeholder for the interaction toolkit's hand interactor: only whether it currently holds a selection.
public class QV_HandInteractor : Behaviour
{
    public bool hasSelection;
}
