/*
 * Run owns the window and renderer from creation to teardown, and Draw paints one whole frame from
 * the colour flag it is handed. Each wake-up drains the event queue before painting, so a burst of
 * events costs one frame. The bench finds this window by its title and checks the colours it reads
 * back, so changing either here means changing them there too.
 */
using SDL;
using static SDL.SDL3;

/// <summary>The bare SDL3 window, as an event-driven program is: it sleeps in SDL's wait and draws only when
/// something happens (shown, exposed, resized, a press, which flips the colour).</summary>
internal static unsafe class BareSdl
{
    public static void Run()
    {
        SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO);
        var window = SDL_CreateWindow("Bare SDL Window", 506, 901, SDL_WindowFlags.SDL_WINDOW_RESIZABLE);
        var renderer = SDL_CreateRenderer(window, (string?)null);
        var lit = false;
        var running = true;
        Draw(window, renderer, lit);
        while (running)
        {
            SDL_Event e;
            if (!SDL_WaitEvent(&e))
            {
                continue;
            }
            var redraw = false;
            // The wait has already filled e, so it is handled before the first poll, which would
            // overwrite it.
            do
            {
                switch (e.Type)
                {
                    case SDL_EventType.SDL_EVENT_QUIT:
                        running = false;
                        break;
                    case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                        lit = !lit;
                        redraw = true;
                        break;
                    case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED or SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED or SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                        redraw = true;
                        break;
                }
            }
            while (SDL_PollEvent(&e));
            if (redraw && running)
            {
                Draw(window, renderer, lit);
            }
        }
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
    }

    private static void Draw(SDL_Window* window, SDL_Renderer* renderer, bool lit)
    {
        int w, h;
        SDL_GetWindowSizeInPixels(window, &w, &h);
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
        // At 506×901 this spans x 101.2 to 404.8 and y 252.3 to 648.7, so the centre shows the
        // flipping colour and a point a tenth of the way across shows background.
        var r = new SDL_FRect { x = w * 0.2f, y = h * 0.28f, w = w * 0.6f, h = h * 0.44f };
        SDL_RenderFillRect(renderer, &r);
        SDL_RenderPresent(renderer);
    }
}
