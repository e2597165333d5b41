using System.Collections;

namespace Quarnel;

/// <summary>The entry whose two start-up routines <see cref="AppEngine"/> runs, in this order.</summary>
public interface IAppEntry
{
    IEnumerator OnBeforeInit();

    IEnumerator OnGameStart();
}
