/*
 * Runs an SDL window whose single loop both collects events and paces the drawing to one frame per
 * 100 ms. Events only change two flags; the drawing half reads them once the tick deadline is
 * reached.
 */
using SDL;
using static SDL.SDL3;

/// <summary>The bare SDL3 window: it sleeps in SDL's wait between its frames, and a press flips the colour as it
/// comes.</summary>
internal static unsafe class BareSdl
{
    public static void Run()
    {
        SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO);
        var window = SDL_CreateWindow("Bare SDL Window", 506, 901, 0);
        var renderer = SDL_CreateRenderer(window, (string?)null);
        var lit = false;
        var running = true;
        var next = SDL_GetTicks();
        while (running)
        {
            SDL_Event e;
            var now = SDL_GetTicks();
            // Waits until the frame is due: with next 250 and now 180 that is 70 ms. A deadline
            // already passed gives 1, never a negative timeout.
            if (SDL_WaitEventTimeout(&e, (int)Math.Max(1, (long)next - (long)now)))
            {
                do
                {
                    running &= e.Type != SDL_EventType.SDL_EVENT_QUIT;
                    lit ^= e.Type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
                }
                while (SDL_PollEvent(&e));
            }
            if (SDL_GetTicks() < next)
            {
                continue;
            }
            // Stepping from the old deadline, not from the current time, keeps a late frame from
            // shifting the ones after it.
            next += 100;
            SDL_SetRenderDrawColor(renderer, 0x1b, 0x1f, 0x3b, 0xff);
            SDL_RenderClear(renderer);
            if (lit)
            {
                SDL_SetRenderDrawColor(renderer, 0xf2, 0xb8, 0x4b, 0xff);
            }
            else
            {
                SDL_SetRenderDrawColor(renderer, 0x4b, 0x8f, 0xf2, 0xff);
            }
            var r = new SDL_FRect { x = 103, y = 250, w = 300, h = 400 };
            SDL_RenderFillRect(renderer, &r);
            SDL_RenderPresent(renderer);
        }
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
    }
}
